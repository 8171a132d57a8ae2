using Assets;

namespace Launcher;

/// <summary>What one run of the client stands on: its folders, its asset package and the development hosts it started.</summary>
internal sealed class ClientLaunch(string dataPath, string persistentDataPath, AssetPackage package, IDevelopmentHosts? development) : IDisposable
{
    public string DataPath { get; } = dataPath;
    public string PersistentDataPath { get; } = persistentDataPath;
    public AssetPackage Package { get; } = package;

    /// <summary>The development hosts, or null when outside hosts were named.</summary>
    public IDevelopmentHosts? Development { get; } = development;

    /// <summary>
    /// The SDK key the desktop SDK stand-in signs with: the development hosts' key of this run, so their game
    /// server accepts its logins and receipts; with outside hosts, the key of the environment (or a random one).
    /// </summary>
    public Engine.SdkSigner SdkSigner { get; } = development?.Signer ?? Engine.SdkSigner.FromEnvironment();

    public void Dispose()
    {
        Package.Dispose();
        Development?.Dispose();
    }
}
