namespace Assets;

/// <summary>
/// Finds the bundles of the loaded manifests (a staged update's in place of the ones they replace) that
/// have no verified local copy, off the main thread (hash checks read whole files), and sums their sizes.
/// When nothing is missing, a staged update becomes current here; else once its bundle download succeeds.
/// </summary>
public sealed class DownloadSizeQuery : PackageOperation
{
    private readonly AssetPackage _package;
    private Task<IReadOnlyList<BundleInfo>>? _work;

    internal DownloadSizeQuery(AssetPackage package) => _package = package;

    /// <summary>The bundles to fetch (after success).</summary>
    public IReadOnlyList<BundleInfo> Bundles { get; private set; } = [];

    /// <summary>Bytes to fetch.</summary>
    public long DownloadSize { get; private set; }

    public override void Start()
    {
        if (Status != OperationStatus.Idle) return;
        base.Start();
        List<Manifest> manifests = _package.ManifestsAfterUpdate();
        _work = Task.Run(() => _package.MissingBundlesOf(manifests));
    }

    protected internal override void Update()
    {
        if (_work is not { IsCompleted: true } work) return;
        if (work.IsFaulted)
        {
            Finish(work.Exception!.InnerException?.Message ?? work.Exception.Message);
            return;
        }
#pragma warning disable RS0030 // the task has completed (checked above): the result is read, never waited for
        Bundles = work.Result;
#pragma warning restore RS0030
        DownloadSize = Bundles.Sum(b => b.Size);
        if (Bundles.Count == 0) _package.CommitStaged();
        Finish();
    }

    /// <summary>A download of the bundles found; call <see cref="PackageDownload.Start"/> on it.</summary>
    public PackageDownload CreateDownload() => _package.CreateBundleDownload(Bundles, commitsStaged: true);
}
