using Assets.Download;
using Engine;

namespace Assets;

public sealed partial class AssetPackage
{
    private Downloader? _downloader;

    /// <summary>The package's downloader (made by <see cref="Initialize"/>; it reports on the main thread).</summary>
    public Downloader Downloader => _downloader ?? throw new InvalidOperationException("The asset package is not initialised; call Initialize first.");

    /// <summary>Whether any download of the package is running.</summary>
    public bool IsAnyDownloadWorking => _downloader?.IsAnyWorking ?? false;

    /// <summary>Bytes fetched by the current downloads.</summary>
    public long BytesDownloaded => _downloader?.BytesDownloaded ?? 0;

    /// <summary>Total size of the current downloads.</summary>
    public long TotalDownloadSize => _downloader?.TotalSize ?? 0;

    /// <summary>
    /// Starts a download of one file from the update host to its download path; throws when no update
    /// host is set or the name would leave the download folder.
    /// </summary>
    public SingleFileDownload DownloadFile(string fileName, long size = -1, string? hash = null)
    {
        string url = GetUpdateUrl(fileName) ?? throw new InvalidOperationException("Failed to download '" + fileName + "': no update host is set or the name is not a plain file name.");
        string path = GetDownloadPath(fileName) ?? throw new ArgumentException("Failed to download '" + fileName + "': the name would leave the download folder.", nameof(fileName));
        return Downloader.DownloadFile(new Uri(url), path, size, hash);
    }

    /// <summary>
    /// Deletes a staged version list left from an earlier run and starts fetching the list again with its
    /// signature into the staging folder (the current list stays until an update is complete); read it
    /// afterwards from <see cref="GetStagedPath"/> with <see cref="TryReadVersionList"/>.
    /// </summary>
    public PackageDownload DownloadVersionList()
    {
        DeleteIn(Files.Staging, VersionList.FileName);
        DeleteIn(Files.Staging, FileSignature.SignatureName(VersionList.FileName));
        var download = new PackageDownload(this,
            [new DownloadItem(VersionList.FileName, FastVerify: false), new DownloadItem(FileSignature.SignatureName(VersionList.FileName), FastVerify: false)],
            [VersionList.FileName], Files.Staging);
        download.Start();
        return download;
    }

    /// <summary>
    /// A download (not started) of the manifests of <paramref name="entries"/> into the staging folder,
    /// each with its size, hash and signature; stage each with <see cref="StageDownloadedVersion"/>.
    /// </summary>
    public PackageDownload CreateVersionDownload(IEnumerable<VersionEntry> entries)
    {
        var items = new List<DownloadItem>();
        var signed = new List<string>();
        foreach (VersionEntry e in entries)
        {
            items.Add(new DownloadItem(e.File, e.Size, e.Hash, FastVerify: true));
            items.Add(new DownloadItem(FileSignature.SignatureName(e.File), FastVerify: false));
            signed.Add(e.File);
        }
        return new PackageDownload(this, items, signed, Files.Staging);
    }

    /// <summary>A download (not started) of bundles, each checked against its size and hash.</summary>
    public PackageDownload CreateBundleDownload(IEnumerable<BundleInfo> bundles) => CreateBundleDownload(bundles, commitsStaged: false);

    /// <summary>The same; a run that succeeds makes the staged update current when <paramref name="commitsStaged"/>.</summary>
    internal PackageDownload CreateBundleDownload(IEnumerable<BundleInfo> bundles, bool commitsStaged) =>
        new(this, bundles.Select(b => new DownloadItem(b.Name, b.Size, b.Hash, FastVerify: true)), [], Files.Downloads) { CommitsStaged = commitsStaged };

    /// <summary>Starts the query for the bundles still to fetch.</summary>
    public DownloadSizeQuery QueryDownloadSize()
    {
        var query = new DownloadSizeQuery(this);
        query.Start();
        return query;
    }

    /// <summary>Null when <paramref name="fileName"/> in <paramref name="folder"/> is signed by the publisher's key, else why not.</summary>
    internal string? CheckSignature(string folder, string fileName)
    {
        string? path = LocalFiles.PathIn(folder, fileName);
        if (path is null) return "has a name outside the download folder";
        return TryReadSigned(path, out _, out string? error) ? null : error;
    }

    internal void DeleteDownloaded(string fileName) => DeleteIn(Files.Downloads, fileName);

    internal void DeleteIn(string folder, string fileName)
    {
        if (LocalFiles.PathIn(folder, fileName) is not { } path) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to delete the downloaded '" + fileName + "': " + ex.Message);
        }
    }

    private void CreateDownloader()
    {
        if (_downloader is not null) return;
        // Downloaded bytes are always hashed as they stream in (it costs nothing extra): a bundle that
        // passes a size check alone could carry someone else's scripts.
        _downloader = new Downloader((_settings.Download ?? new DownloadSettings()) with { Mode = VerifyMode.Hash });
    }
}
