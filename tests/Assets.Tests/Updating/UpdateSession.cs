extern alias host;

using Assets.Download;
using Engine;
using CheckUpdate = host::CheckUpdate;

namespace Assets.Tests;

/// <summary>
/// One run of the client: an engine, the package over a game folder's installed copy, and the update
/// steps as the update screen drives them (the real check operation, the manifests, the size query and
/// the bundles).
/// </summary>
internal sealed class UpdateSession : IDisposable
{
    private const string Script = "Assets/Art/_Lua/Main.lua";

    private readonly HeadlessEngine _engine;

    public UpdateSession(GameFolder game, Uri updateHost, DownloadSettings? download = null)
    {
        Package = new AssetPackage(new AssetPackageSettings
        {
            InstalledPath = game.Installed,
            DownloadPath = game.Downloads,
            PublicKeyPem = game.PublicKeyPem,
            UpdateHostUrl = updateHost.ToString(),
            Download = download,
        });
        _engine = new HeadlessEngine(assets: Package);
        Assert.Equal(OperationStatus.Success, Package.Initialize(VerifyMode.Size).Status);
    }

    public AssetPackage Package { get; }
    
    public int ChangedVersions { get; private set; }
    public long BytesToFetch { get; private set; }
    public PackageDownload? LastBundleDownload { get; private set; }
    public int BundleCompletions { get; private set; }

    /// <summary>The name of the step that failed (where the update screen shows its failure box), or null.</summary>
    public string? Update()
    {
        var check = new CheckUpdate(Package);
        check.Start();
        Pump(() => check.Status is OperationStatus.Success or OperationStatus.Failed);
        if (check.Status == OperationStatus.Failed) return "version list";
        ChangedVersions = check.Changes.Count;
        if (check.downloadSize >= 1)
        {
            PackageDownload manifests = check.DownloadAsync();
            Pump(() => manifests.IsDone);
            if (manifests.Status != DownloadStatus.Success) return "manifests";
        }

        DownloadSizeQuery query = Package.QueryDownloadSize();
        Pump(() => query.IsDone);
        BytesToFetch = query.DownloadSize;
        if (query.DownloadSize == 0) return null;
        PackageDownload bundles = query.CreateDownload();
        LastBundleDownload = bundles;
        bundles.Completed += _ => BundleCompletions++;
        bundles.Start();
        Pump(() => bundles.IsDone);
        return bundles.Status == DownloadStatus.Success ? null : "bundles";
    }

    public string? ScriptText()
    {
        AssetHandle? handle = Package.Load<TextAsset>(Script);
        try { return handle?.AssetAs<TextAsset>()?.Text; }
        finally { handle?.Release(); }
    }

    /// <summary>The log lines of <paramref name="type"/> that contain every one of <paramref name="parts"/>.</summary>
    public List<string> LogsWith(LogType type, params string[] parts)
    {
        lock (_engine.Logs)
            return _engine.Logs.Where(l => l.Type == type && parts.All(p => l.Message.Contains(p, StringComparison.Ordinal))).Select(l => l.Message).ToList();
    }

    public void Pump(Func<bool> done)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The step did not finish within 30 s.");
            _engine.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Package.Dispose();
        _engine.Dispose();
    }
}
