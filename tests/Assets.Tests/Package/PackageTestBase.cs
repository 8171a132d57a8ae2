using Engine;

namespace Assets.Tests;

/// <summary>A built game folder, a headless engine and the package over the installed copy.</summary>
public abstract class PackageTestBase : IDisposable
{
    protected PackageTestBase()
    {
        Game = new GameFolder();
    }

    protected GameFolder Game { get; }
    protected HeadlessEngine? Engine { get; private set; }
    protected AssetPackage Package { get; private set; } = null!;

    /// <summary>Builds the game folder and starts an engine whose asset loader is the initialised package.</summary>
    protected AssetPackage Start(int unloadDelayFrames = 3, VerifyMode mode = VerifyMode.Hash, bool build = true)
    {
        if (build) Game.Build();
        Package = new AssetPackage(Game.Settings(unloadDelayFrames));
        Engine = new HeadlessEngine(assets: Package);
        PackageOperation init = Package.Initialize(mode);
        Assert.Equal(OperationStatus.Success, init.Status);
        return Package;
    }

    protected int ErrorsContaining(string text) => Engine!.Logs.Count(l => l.Type is LogType.Error && l.Message.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Package?.Dispose();
        Engine?.Dispose();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
