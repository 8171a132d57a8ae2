namespace Assets.Download;

/// <summary>
/// Turns a file name taken from a downloaded list or manifest into a path inside the download folder,
/// refusing every name that could point anywhere else.
/// </summary>
public static class DownloadPath
{
    /// <summary>Suffix of the file a download streams into before it is verified and moved into place.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="folder"/>, or false with the reason.
    /// A name is one or more segments joined by "/"; it may not be empty, absolute, hold a drive letter,
    /// a backslash, a control character, an empty, "." or ".." segment, or end in <see cref="PartialSuffix"/>.
    /// </summary>
    public static bool TryResolve(string folder, string? name, out string path, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        path = string.Empty;
        reason = Check(name);
        if (reason.Length > 0) return false;

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(Path.Combine(root, name!.Replace('/', Path.DirectorySeparatorChar)));
        // Belt and braces: the checks above should make this impossible.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = "the name leaves the download folder";
            return false;
        }
        path = full;
        return true;
    }

    /// <summary>Like <see cref="TryResolve"/>, throwing an <see cref="ArgumentException"/> naming the file.</summary>
    public static string Resolve(string folder, string? name)
    {
        if (TryResolve(folder, name, out string path, out string reason)) return path;
        throw new ArgumentException("Failed to resolve '" + name + "': " + reason + ".", nameof(name));
    }

    private static string Check(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name.Contains('\\')) return "the name holds a backslash";
        if (name.Contains(':')) return "the name holds a drive letter or a colon";
        foreach (char c in name)
            if (char.IsControl(c)) return "the name holds a control character";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "the name is absolute";
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0) return "the name has an empty folder";
            if (segment is "." or "..") return "the name leaves the download folder";
        }
        if (name.EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase)) return "the name ends like a partial file";
        return string.Empty;
    }
}
