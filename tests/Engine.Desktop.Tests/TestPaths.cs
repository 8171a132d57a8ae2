namespace Engine.Desktop.Tests;

internal static class TestPaths
{
    /// <summary>The repository root (the folder holding GameHost.slnx), found from the test's output folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
            return Path.GetTempPath();
        }
    }

    /// <summary>Folder for screenshots kept after the run (ignored by git).</summary>
    public static string Artifacts
    {
        get
        {
            string dir = Path.Combine(RepositoryRoot, "artifacts", "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string NewTempFolder()
    {
        // A folder of this user's own: a shared parent made by another user (root) could not be written.
        return Directory.CreateTempSubdirectory("engine-desktop-tests-").FullName;
    }
}
