using Assets;

namespace Launcher;

/// <summary>What one run of the client stands on: its folders, its asset package and the development hosts it started.</summary>
internal sealed class ClientLaunch(string dataPath, string persistentDataPath, AssetPackage package, DevelopmentSetup? development) : IDisposable
{
    public string DataPath { get; } = dataPath;
    public string PersistentDataPath { get; } = persistentDataPath;
    public AssetPackage Package { get; } = package;

    /// <summary>The development hosts, or null when outside hosts were named.</summary>
    public DevelopmentSetup? Development { get; } = development;

    public void Dispose()
    {
        Package.Dispose();
        Development?.Dispose();
    }
}
