namespace Launcher;

/// <summary>The scenes installed under a data folder: one "Scenes/NAME.json" file each.</summary>
internal static class SceneList
{
    /// <summary>The scene names, sorted; none when the folder has no scenes.</summary>
    public static IReadOnlyList<string> Names(string dataPath)
    {
        string folder = Path.Combine(dataPath, "Scenes");
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Null when <paramref name="scene"/> is installed, else the message that names the scenes there are.</summary>
    public static string? Problem(string dataPath, string scene)
    {
        IReadOnlyList<string> names = Names(dataPath);
        if (names.Contains(scene, StringComparer.Ordinal)) return null;
        string there = names.Count == 0 ? "there are none under '" + Path.Combine(dataPath, "Scenes") + "'" : "the scenes there are: " + string.Join(", ", names);
        return "Failed to open scene '" + scene + "': no such scene; " + there + ".";
    }
}
