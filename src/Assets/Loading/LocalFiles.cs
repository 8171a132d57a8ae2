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

    /// <summary>Where an update's list and manifests wait until everything they name has arrived.</summary>
    public string Staging => Path.Combine(Downloads, ".staged");

    public VerifyMode Mode { get; set; }

    // Files hashed once, with the length and write time they had then, so they are not read again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Length, DateTime Written, string Hash)> _hashed = new(StringComparer.Ordinal);

    /// <summary>Null when <paramref name="name"/> is not a plain relative name inside <paramref name="folder"/>.</summary>
    public static string? PathIn(string folder, string name) =>
        Download.DownloadPath.TryResolve(folder, name, out string path, out _) ? path : null;

    public static bool IsSafeName(string? name) => Download.DownloadPath.TryResolve(Path.GetTempPath(), name, out _, out _);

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
            if (Mode == VerifyMode.Size) return true;
            if (_hashed.TryGetValue(path, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc) return seen.Hash == hash;
            string actual = Download.FileHash.Sha256Hex(path);
            _hashed[path] = (info.Length, info.LastWriteTimeUtc, actual);
            return actual == hash;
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
