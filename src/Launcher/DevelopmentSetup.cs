using Bundler;
using DevHosts;
using Engine;

namespace Launcher;

/// <summary>
/// The development hosts the launcher starts when no outside host is named: the game's bundles are built from
/// the game folder as it is now into an update folder (so an edited script arrives as a hot update), and the
/// configuration, update and game hosts are started on loopback.
/// </summary>
internal sealed class DevelopmentSetup : IDevelopmentHosts
{
    private readonly DevelopmentHosts _hosts;

    private DevelopmentSetup(DevelopmentHosts hosts, string updateUrl)
    {
        _hosts = hosts;
        UpdateHostUrl = updateUrl;
    }

    public string ConfigurationHost => _hosts.Configuration.BaseAddress;

    public string UpdateHostUrl { get; }

    public string GameServer => _hosts.GameServerAddress;

    /// <summary>The SDK key of this run (random), shared by the game server and the SDK stand-in.</summary>
    public SdkSigner Signer => _hosts.Signer;

    /// <param name="gameFolder">The game's sources; null when they are not at hand (the installed bundles are served).</param>
    /// <param name="dataPath">The installed data folder (its bundles and the sensitive-word list).</param>
    /// <param name="workFolder">A writable folder for the update host's files.</param>
    public static IDevelopmentHosts Start(string? gameFolder, string dataPath, string workFolder, string platform)
    {
        string installed = Path.Combine(dataPath, "Bundles");
        string bundlePlatform = "dev";
        string updateRoot = Path.Combine(workFolder, "update-host");
        string updateFolder;
        if (gameFolder is not null && Directory.Exists(Path.Combine(gameFolder, "Assets")))
        {
            BuildResult build = GameBundler.Build(new BundlerSettings
            {
                GameFolder = gameFolder,
                Platform = bundlePlatform,
                UpdateHostFolder = updateRoot,
                SigningKeyPem = SigningKeys.Resolve(null),
                // Above the installed copy's (numbered when it was built) and every earlier run's.
                ListNumber = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            });
            updateFolder = Path.Combine(updateRoot, bundlePlatform);
            Log.Info("Built the update host's bundles from '" + gameFolder + "' (" + build.Files.Count + " files).");
        }
        else
        {
            updateFolder = installed;
            Log.Warning("The game folder is not at hand; the update host serves the installed bundles.");
        }
        string words = Path.Combine(dataPath, GlobalDefine.SensitiveWord);
        var hosts = new DevelopmentHosts(updateFolder, File.Exists(words) ? words : null, platform, signer: SdkSigner.CreateRandom());
        return new DevelopmentSetup(hosts, hosts.Update!.BaseAddress);
    }

    public void Dispose() => _hosts.Dispose();

    /// <summary>Whatever runs this assembly (the launcher, its tests) boots against development hosts when none is named.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => BootLauncher.StartDevelopmentHosts = Start;
}
