using Assets;
using Assets.Download;
using Engine;

#pragma warning disable IDE1006 // names the update screen reads

/// <summary>
/// Finds the version manifests on the update host that differ from the local copies, and once they are
/// downloaded makes them the current versions. A package operation: the update screen starts it and the
/// package drives it every frame.
/// </summary>
public sealed class CheckUpdate : PackageOperation
{
    private readonly AssetPackage _package;
    private PackageDownload? _download;
    private readonly List<VersionEntry> _changes = new();

    public CheckUpdate(AssetPackage package) => _package = package ?? throw new ArgumentNullException(nameof(package));

    /// <summary>Bytes of the changed version manifests.</summary>
    public long downloadSize { get; private set; }

    /// <summary>The version entries to fetch, in the order of the version list.</summary>
    public IReadOnlyList<VersionEntry> Changes => _changes;

    public override void Start()
    {
        if (Status != OperationStatus.Idle) return;
        base.Start();
        // A version list left from an earlier run is deleted before the new one is fetched.
        _download = _package.DownloadVersionList();
    }

    protected override void Update()
    {
        if (!IsProcessing || _download is not { IsDone: true } download) return;
        if (download.Status == DownloadStatus.Failed) Log.Error(download.Error);
        if (download.Status != DownloadStatus.Success)
        {
            Finish(download.Error);
            return;
        }
        downloadSize = 0;
        string path = _package.GetDownloadPath(VersionList.FileName)!;
        if (!_package.TryReadVersionList(path, out VersionList? list, out string? error))
        {
            Finish(error);
            return;
        }
        foreach (VersionEntry entry in list!.Versions)
        {
            if (_package.Exists(entry)) continue;
            _changes.Add(entry);
            downloadSize += entry.Size;
        }
        Log.Info(string.Format("------ downloadSize : {0}  #_change : {1}", downloadSize, _changes.Count));
        Finish();
    }

    /// <summary>Starts the download of the changed manifests; when it completes the complete ones become current.</summary>
    public PackageDownload DownloadAsync()
    {
        PackageDownload download = _package.CreateVersionDownload(_changes);
        download.Completed += _ => ApplyChanges();
        download.Start();
        return download;
    }

    private void ApplyChanges()
    {
        foreach (VersionEntry entry in _changes)
            if (_package.IsChanged(entry) && _package.Exists(entry))
                _package.LoadDownloadedVersion(entry);
        _changes.Clear();
    }
}
