using System.Security.Cryptography;
using Engine;

namespace Assets;

/// <summary>
/// The resource-version package: the version list and manifests of the installed and downloaded
/// copies, asset loads by path and kind through shared counted handles, and their unloading. Give it
/// to the engine as its asset loader (<see cref="EngineOptions.Assets"/>) so templates load through it,
/// then <see cref="Initialize"/> it on the main thread.
/// </summary>
public sealed partial class AssetPackage : IAssetLoader, IDisposable
{
    private readonly AssetPackageSettings _settings;
    private readonly ECDsa? _publicKey;
    private LocalFiles? _files;
    private OperationUpdater? _updater;

    // Per version name, the manifest in use and where it came from, in version-list order.
    private readonly List<LoadedVersion> _versions = new();
    private readonly Dictionary<string, (AssetInfo Asset, BundleInfo Bundle)> _assetsByPath = new(StringComparer.Ordinal);
    private List<AssetInfo> _assetList = new();

    // Templates the package loads may use its own components (the message box's view).
    static AssetPackage() => ComponentTypes.RegisterAssembly(typeof(AssetPackage).Assembly);

    public AssetPackage(AssetPackageSettings? settings = null)
    {
        _settings = settings ?? new AssetPackageSettings();
        if (_settings.UnloadDelayFrames < 0) throw new ArgumentOutOfRangeException(nameof(settings), "UnloadDelayFrames must be 0 or more.");
        if (!string.IsNullOrWhiteSpace(_settings.PublicKeyPem)) _publicKey = FileSignature.PublicKeyFromPem(_settings.PublicKeyPem);
    }

    /// <summary>The package the running engine loads its assets through, or null.</summary>
    public static AssetPackage? Current => EngineRuntime.IsRunning ? EngineRuntime.Current.Assets as AssetPackage : null;

    public bool IsInitialized => _files is not null;

    public VerifyMode VerifyMode => _files?.Mode ?? VerifyMode.Size;

    /// <summary>The installed copy's folder (after <see cref="Initialize"/>).</summary>
    public string InstalledPath => Files.Installed;

    /// <summary>The download folder (after <see cref="Initialize"/>).</summary>
    public string DownloadFolder => Files.Downloads;

    /// <summary>The main manifest: that of the first version of the list, or null before initialising.</summary>
    public Manifest? CurrentManifest => _versions.Count > 0 ? _versions[0].Manifest : null;

    /// <summary>The main manifest's version number, or null when there is none.</summary>
    public int? ManifestVersion => CurrentManifest?.Version;

    /// <summary>The version list in use: every version name with the entry of the manifest loaded for it.</summary>
    public IReadOnlyList<VersionEntry> LoadedVersions => _versions.ConvertAll(v => v.Entry);

    internal List<Manifest> LoadedManifests() => _versions.ConvertAll(v => v.Manifest);

    /// <summary>Every asset of the loaded manifests, in manifest order (the main manifest first).</summary>
    public IReadOnlyList<AssetInfo> AllAssets => _assetList;

    /// <summary>True when <paramref name="path"/> is an asset of a loaded manifest.</summary>
    public bool Contains(string path) => _assetsByPath.ContainsKey(path);

    internal LocalFiles Files => _files ?? throw new InvalidOperationException("The asset package is not initialised; call Initialize first.");

    internal OperationUpdater Updater => _updater ?? throw new InvalidOperationException("The asset package is not initialised; call Initialize first.");

    /// <summary>
    /// Reads the installed version list and a downloaded one (when it is signed by the publisher's key),
    /// and loads each version's manifest: the downloaded one when it verifies, else the installed one.
    /// The returned operation is already finished (Success, or Failed when no version list could be read).
    /// </summary>
    public PackageOperation Initialize(VerifyMode mode)
    {
        EngineRuntime runtime = EngineRuntime.Current;
        ThrowIfNotMainThread("initialise the asset package");
        ApplicationInfo app = runtime.ApplicationInfo;
        _files = new LocalFiles(_settings.InstalledPath ?? Path.Combine(app.DataPath, "Bundles"),
            _settings.DownloadPath ?? Path.Combine(app.PersistentDataPath, "Bundles")) { Mode = mode };
        if (_updater is null)
        {
            _updater = OperationUpdater.ForCurrentEngine();
            _updater.AddFrameStep(OnFrame);
        }
        CreateDownloader();
        var op = new InitializeOperation();
        op.Start();
        op.Finish(ReadVersions());
        return op;
    }

    /// <summary>Releases everything and stops the per-frame work.</summary>
    public void Dispose()
    {
        ReleaseAll();
        _updater?.RemoveFrameStep(OnFrame);
        _updater = null;
        _downloader?.Dispose();
        _downloader = null;
        _publicKey?.Dispose();
    }

    private static void ThrowIfNotMainThread(string what)
    {
        if (!EngineRuntime.Current.IsMainThread) throw new InvalidOperationException("Failed to " + what + ": the asset package may only be used on the main thread.");
    }

    private sealed record LoadedVersion(VersionEntry Entry, Manifest Manifest, FileSource Source);

    /// <summary>The operation <see cref="Initialize"/> returns.</summary>
    private sealed class InitializeOperation : PackageOperation;
}
