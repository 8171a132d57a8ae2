// Directory copies. Paths are joined by concatenation, so directory paths end with "/".
// Existing target files are always replaced.
public static partial class Utils
{
    private static readonly string[] EditorFolderFragments = [".vscode", ".idea"];

    /// <summary>Copies the files directly inside <paramref name="src"/> to <paramref name="dest"/>; no subdirectories.</summary>
    public static void CopyFiles(string src, string dest)
    {
        RequireDirectoryPath(src, nameof(src));
        RequireDirectoryPath(dest, nameof(dest));
        CopyLevel(src, dest, prefix: string.Empty, suffix: string.Empty);
    }

    public static void CopyDirectory(string src, string dest)
    {
        RequireDirectoryPath(src, nameof(src));
        RequireDirectoryPath(dest, nameof(dest));
        CopyTree(src, dest, string.Empty, string.Empty, skipEditorFolders: false);
    }

    /// <summary>
    /// Copies the tree, each file to dest + prefix + name + suffix at every level, skipping any folder
    /// whose name contains ".vscode" or ".idea" with everything below it.
    /// </summary>
    public static void CopyDirectoryAndReplaceWithPrefixSuffix(string src, string dest, string prefix, string suffix)
    {
        RequireDirectoryPath(src, nameof(src));
        RequireDirectoryPath(dest, nameof(dest));
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(suffix);
        CopyTree(src, dest, prefix, suffix, skipEditorFolders: true);
    }

    private static void CopyTree(string src, string dest, string prefix, string suffix, bool skipEditorFolders)
    {
        // Listed before dest is created: a dest inside src must not be copied into itself.
        string[] subdirectories = Directory.GetDirectories(src);
        CopyLevel(src, dest, prefix, suffix);
        foreach (string dir in subdirectories)
        {
            string name = Path.GetFileName(dir);
            if (skipEditorFolders && IsEditorFolder(name))
                continue;
            CopyTree(src + name + "/", dest + name + "/", prefix, suffix, skipEditorFolders);
        }
    }

    private static void CopyLevel(string src, string dest, string prefix, string suffix)
    {
        string[] files = Directory.GetFiles(src);
        CreateDirectory(dest);
        foreach (string file in files)
            File.Copy(file, dest + prefix + Path.GetFileName(file) + suffix, overwrite: true);
    }

    private static bool IsEditorFolder(string name)
    {
        foreach (string fragment in EditorFolderFragments)
        {
            if (name.Contains(fragment, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Deletes every file at any depth whose whole path, lower-cased, contains <paramref name="suffix"/>
    /// (the fragment itself is not lower-cased).
    /// </summary>
    public static void DeleteFilesInDirector(string src, string suffix)
    {
        RequireDirectoryPath(src, nameof(src));
        ArgumentNullException.ThrowIfNull(suffix);
        foreach (string file in Directory.GetFiles(src))
        {
            if (file.ToLowerInvariant().Contains(suffix, StringComparison.Ordinal))
                File.Delete(file);
        }
        foreach (string dir in Directory.GetDirectories(src))
            DeleteFilesInDirector(src + Path.GetFileName(dir) + "/", suffix);
    }
}
