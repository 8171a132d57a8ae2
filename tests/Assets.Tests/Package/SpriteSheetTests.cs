using Bundler;
using Engine;

namespace Assets.Tests;

public sealed class SpriteSheetTests : PackageTestBase
{
    private const string Sheet = "Assets/Art/UI/Sheets/icons.sheet";

    public SpriteSheetTests()
    {
        Game.Add("Assets/Art/UI/Sheets/icons.png", TestMedia.Png(8, 4, Color.White))
            .Add("Assets/Art/UI/Sheets/icons.sheet", """
                { "texture": "icons.png", "sprites": [
                    { "name": "coin", "rect": [0, 0, 4, 4] },
                    { "name": "panel", "rect": [4, 0, 4, 4], "border": [1, 1, 1, 1] } ] }
                """);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sprites_of_a_sheet_share_its_texture_and_keep_it_loaded_while_held(bool async)
    {
        Start(unloadDelayFrames: 1);
        AssetHandle coin = (async ? Package.LoadAsync<Sprite>(Sheet + "#coin") : Package.Load<Sprite>(Sheet + "#coin"))!;
        AssetHandle panel = Package.Load<Sprite>(Sheet + "#panel")!;
        for (int i = 0; i < 400 && !coin.IsDone; i++) { Engine!.Step(); Thread.Sleep(2); }
        Sprite a = coin.AssetAs<Sprite>()!, b = panel.AssetAs<Sprite>()!;
        Assert.Same(a.Texture, b.Texture);
        Assert.Equal(new Rect(4, 0, 4, 4), b.Rect);
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), b.Border);

        coin.Release();
        Engine!.Steps(3);
        Assert.False(a.Texture.IsDestroyed);        // the panel still holds the sheet
        panel.Release();
        Engine.Steps(4);
        Assert.True(a.Texture.IsDestroyed);
        Assert.Equal(0, Package.LoadedAssetCount);
    }

    [Fact]
    public void An_unknown_sprite_of_a_sheet_fails_with_the_reason()
    {
        Start();
        AssetHandle handle = Package.Load<Sprite>(Sheet + "#gem")!;
        Assert.Null(handle.Asset);
        Assert.Contains("has no sprite 'gem'", handle.Error);
    }

    [Fact]
    public void A_sheet_naming_a_picture_outside_its_folder_is_refused_by_the_bundler()
    {
        Game.Add("Assets/Art/UI/Sheets/icons.sheet", """{ "texture": "missing.png", "sprites": [] }""");
        var ex = Assert.Throws<BundlerException>(() => Game.Build());
        Assert.Contains("icons.sheet", ex.Message);
        Assert.Contains("Assets/Art/UI/Sheets/missing.png", ex.Message);
    }
}
