namespace Engine.Testing;

/// <summary>Where a test finds the repository's files and makes folders of its own.</summary>
public static class TestPaths
{
    /// <summary>The repository root (the folder holding GameHost.slnx), found from the test's output folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("Failed to find the repository root: no GameHost.slnx above '" + AppContext.BaseDirectory + "'.");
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

    /// <summary>A new empty folder under the system's temporary folder, its name led by <paramref name="prefix"/>.</summary>
    public static string NewTempFolder(string prefix = "engine-tests-")
    {
        // A folder of this user's own: a shared parent made by another user (root) could not be written.
        return Directory.CreateTempSubdirectory(prefix).FullName;
    }
}
