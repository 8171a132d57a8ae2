namespace Assets;

/// <summary>
/// The two local copies: a file is taken from the download folder when it verifies against its listed
/// size (and hash in <see cref="VerifyMode.Hash"/>), else from the installed copy. File names come from
/// lists and manifests, so a name that would leave its folder is refused.
/// </summary>
internal sealed class LocalFiles
{
    public LocalFiles(string installed, string downloads)
    {
        Installed = Path.GetFullPath(installed);
        Downloads = Path.GetFullPath(downloads);
    }

    public string Installed { get; }

    public string Downloads { get; }

    public VerifyMode Mode { get; set; }

    /// <summary>Null when <paramref name="name"/> is not a plain relative name inside <paramref name="folder"/>.</summary>
    public static string? PathIn(string folder, string name)
    {
        if (!IsSafeName(name)) return null;
        string full = Path.GetFullPath(Path.Combine(folder, name));
        return full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Relative, non-empty, no "..", no rooted or drive-lettered path, no backslashes.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        if (Path.IsPathRooted(name) || name.StartsWith('/')) return false;
        foreach (string part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    public string? DownloadPath(string name) => PathIn(Downloads, name);

    public string? InstalledFile(string name) => PathIn(Installed, name);

    /// <summary>True when the file exists with <paramref name="size"/> bytes (and <paramref name="hash"/> in hash mode).</summary>
    public bool Verifies(string? path, long size, string hash)
    {
        if (path is null) return false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != size) return false;
            return Mode == VerifyMode.Size || Hashes.Sha256File(path) == hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The downloaded file when it verifies, else the installed one (which is trusted as installed), else null.</summary>
    public (string Path, FileSource Source)? Locate(string name, long size, string hash)
    {
        string? downloaded = DownloadPath(name);
        if (Verifies(downloaded, size, hash)) return (downloaded!, FileSource.Downloaded);
        string? installed = InstalledFile(name);
        return installed is not null && File.Exists(installed) ? (installed, FileSource.Installed) : null;
    }
}
