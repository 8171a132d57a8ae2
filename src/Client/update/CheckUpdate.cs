using Assets;
using Assets.Download;
using Engine;

#pragma warning disable IDE1006 // names the update screen reads

/// <summary>
/// Finds the version manifests on the update host that differ from the local copies, and once they are
/// downloaded stages them as the package's update (it becomes current when its bundles are here too).
/// A package operation: the update screen starts it and the package drives it every frame. A list or
/// manifest older than one this client has had is a replay: it is logged and counts as no update.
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
        // A staged version list left from an earlier run is deleted before the new one is fetched; the
        // current one stays until the update is complete.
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
        string path = _package.GetStagedPath(VersionList.FileName)!;
        if (!_package.TryReadVersionList(path, out VersionList? list, out string? error))
        {
            _package.DiscardStaged();
            Finish(error);
            return;
        }
        if (_package.CheckReplay(list!) is { } replay)
        {
            // A stale mirror must not trap players in a retry loop: the game goes on with what it has.
            Log.Warning("The version list on the update host is refused as a replay: " + replay + "; the game goes on with the version it has.");
            _package.DiscardStaged();
            FinishWithChanges();
            return;
        }
        _package.StageVersionList(list!);
        foreach (VersionEntry entry in list!.Versions)
        {
            if (_package.Exists(entry)) continue;
            _changes.Add(entry);
            downloadSize += entry.Size;
        }
        FinishWithChanges();
    }

    private void FinishWithChanges()
    {
        Log.Info(string.Format("------ downloadSize : {0}  #_change : {1}", downloadSize, _changes.Count));
        Finish();
    }

    /// <summary>Starts the download of the changed manifests; when it completes the complete ones are staged.</summary>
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
        {
            // A replayed manifest drops the whole staged update; the rest is not looked at.
            if (!_package.HasStagedUpdate) break;
            if (_package.IsChanged(entry)) _package.StageDownloadedVersion(entry);
        }
        _changes.Clear();
    }
}
