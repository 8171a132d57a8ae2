extern alias host;

using Bundler;
using Engine;

namespace Assets.Tests;

/// <summary>The sample game in game/ bundles, and every one of its assets loads as its kind.</summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly GameFolder _out = new();

    [Fact]
    public void Every_asset_of_the_sample_game_loads()
    {
        // The game's templates use the host's components (the audio manager, the tutorial mask, ...).
        ComponentTypes.RegisterAssembly(typeof(host::Main).Assembly);
        GameBundler.Build(new BundlerSettings { GameFolder = Path.Combine(TestPaths.RepositoryRoot, "game"), Platform = "linux", InstalledFolder = _out.Installed, SigningKeyPem = _out.PrivateKeyPem });
        var package = new AssetPackage(_out.Settings());
        using var engine = new HeadlessEngine(assets: package);
        Assert.Equal(OperationStatus.Success, package.Initialize(VerifyMode.Hash).Status);

        Assert.Contains(package.AllAssets, a => a.Path == "Assets/Art/UI/Textures/dl/dl_bg_1.png");
        foreach (AssetInfo asset in package.AllAssets)
        {
            AssetHandle handle = package.Load(asset.Path, typeof(object))!;
            Assert.True(handle.Error is null, asset.Path + ": " + handle.Error);
            handle.Release();
        }
        Assert.Equal(64, package.Load<Sprite>("Assets/Art/UI/Sheets/common.sheet#panel")!.AssetAs<Sprite>()!.Rect.Width);
        Assert.True(package.Load<AudioClip>("Assets/Sounds/ui_click.wav")!.AssetAs<AudioClip>()!.Length > 0.05f);
        package.Dispose();
    }

    public void Dispose() => _out.Dispose();
}
