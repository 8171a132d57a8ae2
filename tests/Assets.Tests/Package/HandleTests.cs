using Engine;

namespace Assets.Tests;

public sealed class HandleTests : PackageTestBase
{
    private const string Red = "Assets/Art/UI/red.png";
    private const string Blue = "Assets/Art/UI/blue.png";

    public HandleTests()
    {
        Game.Add("Assets/Art/UI/red.png", TestMedia.Png(4, 2, Color.Red))
            .Add("Assets/Art/UI/blue.png", TestMedia.Png(2, 2, Color.Blue))
            .Add("Assets/Art/_Lua/Main.lua", "print('main')");
    }

    [Fact]
    public void Loads_of_one_path_and_kind_share_a_counted_handle_and_unload_some_frames_after_the_last_release()
    {
        Start(unloadDelayFrames: 3);
        AssetHandle first = Package.Load<Texture2D>(Red)!;
        AssetHandle second = Package.Load<Texture2D>(Red)!;
        Assert.Same(first, second);
        Assert.True(first.IsDone);
        Assert.Equal(2, first.ReferenceCount);
        var texture = first.AssetAs<Texture2D>()!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));

        first.Release();
        Engine!.Steps(5);
        Assert.False(texture.IsDestroyed);          // one reference is still held

        second.Release();
        Engine.Steps(2);
        Assert.False(texture.IsDestroyed);          // within the delay
        Assert.Equal(1, Package.LoadedBundleCount);
        Engine.Steps(2);
        Assert.True(texture.IsDestroyed);
        Assert.Null(first.Asset);
        Assert.Equal(0, Package.LoadedAssetCount);
        Assert.Equal(0, Package.LoadedBundleCount);

        AssetHandle again = Package.Load<Texture2D>(Red)!;
        Assert.NotSame(first, again);
        Assert.False(again.AssetAs<Texture2D>()!.IsDestroyed);
    }

    [Fact]
    public void A_load_within_the_delay_keeps_the_loaded_asset()
    {
        Start(unloadDelayFrames: 3);
        AssetHandle handle = Package.Load<Texture2D>(Red)!;
        object? asset = handle.Asset;
        handle.Release();
        Engine!.Steps(2);
        AssetHandle back = Package.Load<Texture2D>(Red)!;
        Engine.Steps(10);
        Assert.Same(handle, back);
        Assert.Same(asset, back.Asset);
        Assert.False(((Texture2D)asset!).IsDestroyed);
    }

    [Fact]
    public void Releasing_more_often_than_loading_is_ignored()
    {
        Start();
        AssetHandle handle = Package.Load<TextAsset>("Assets/Art/_Lua/Main.lua")!;
        handle.Release();
        handle.Release();
        Assert.Equal(0, handle.ReferenceCount);
        Assert.Contains(Engine!.Logs, l => l.Type == LogType.Warning && l.Message.Contains("released more often"));
    }

    [Fact]
    public void An_asynchronous_load_completes_once_on_a_later_frame_through_callback_and_await()
    {
        Start();
        AssetHandle handle = Package.LoadAsync<Texture2D>(Blue)!;
        int callbacks = 0;
        AssetHandle? seen = null;
        handle.OnCompleted(h => { callbacks++; seen = h; });
        bool awaited = false;
        _ = Await();
        Assert.False(handle.IsDone);                // never within the call

        for (int i = 0; i < 200 && !handle.IsDone; i++)
        {
            Engine!.Step();
            if (!handle.IsDone) Thread.Sleep(5);
        }
        Engine!.Steps(3);
        Assert.True(handle.IsDone);
        Assert.Equal(1, callbacks);
        Assert.Same(handle, seen);
        Assert.True(awaited);
        Assert.Equal(Color.Blue, handle.AssetAs<Texture2D>()!.GetPixel(1, 1));

        // Loading it again hands back the finished handle, done at once.
        AssetHandle again = Package.LoadAsync<Texture2D>(Blue)!;
        Assert.Same(handle, again);
        Assert.True(again.IsDone);
        Assert.Equal(2, again.ReferenceCount);

        async Task Await()
        {
            await handle;
            awaited = true;
        }
    }

    [Fact]
    public void A_synchronous_load_of_a_path_still_loading_asynchronously_finishes_it_at_once_and_completes_once()
    {
        Start();
        AssetHandle pending = Package.LoadAsync<Texture2D>(Red)!;
        int callbacks = 0;
        pending.OnCompleted(_ => callbacks++);
        AssetHandle now = Package.Load<Texture2D>(Red)!;
        Assert.Same(pending, now);
        Assert.True(now.IsDone);
        Assert.NotNull(now.AssetAs<Texture2D>());
        Engine!.Steps(5);
        Assert.Equal(1, callbacks);
        Assert.Equal(2, now.ReferenceCount);
    }

    [Fact]
    public void A_path_outside_the_manifest_gives_no_handle_and_a_log_line()
    {
        Start();
        Assert.Null(Package.Load<Texture2D>("Assets/Art/UI/none.png"));
        Assert.Null(Package.LoadAsync<Texture2D>("Assets/Art/UI/none.png"));
        Assert.Equal(2, ErrorsContaining("'Assets/Art/UI/none.png': it is not in the current manifest"));
    }

    [Fact]
    public void A_load_of_the_wrong_kind_fails_with_its_reason()
    {
        Start();
        AssetHandle handle = Package.Load<Texture2D>("Assets/Art/_Lua/Main.lua")!;
        Assert.True(handle.IsDone);
        Assert.Null(handle.Asset);
        Assert.Contains("Failed to decode image", handle.Error);
        Assert.Equal(1, ErrorsContaining("Failed to load asset 'Assets/Art/_Lua/Main.lua' as Texture2D"));
    }

    [Fact]
    public void Release_all_drops_every_handle_and_bundle_and_fails_pending_loads()
    {
        Start();
        AssetHandle red = Package.Load<Texture2D>(Red)!;
        AssetHandle code = Package.Load<TextAsset>("Assets/Art/_Lua/Main.lua")!;
        var texture = red.AssetAs<Texture2D>()!;
        AssetHandle pending = Package.LoadAsync<Texture2D>(Blue)!;
        Assert.Equal(2, Package.LoadedBundleCount);

        Package.ReleaseAll();
        Assert.Equal(0, Package.LoadedAssetCount);
        Assert.Equal(0, Package.LoadedBundleCount);
        Assert.True(texture.IsDestroyed);
        Assert.Null(code.Asset);
        Assert.True(pending.IsDone);
        Assert.NotNull(pending.Error);
        Engine!.Steps(5);                           // the decode that was running is thrown away
        red.Release();                              // late releases are harmless

        Assert.NotNull(Package.Load<Texture2D>(Red)!.AssetAs<Texture2D>());
    }

    [Fact]
    public void The_asset_list_follows_the_manifest_order()
    {
        Start();
        Assert.Equal(["Assets/Art/UI/blue.png", "Assets/Art/UI/red.png", "Assets/Art/_Lua/Main.lua"], Package.AllAssets.Select(a => a.Path));
        Assert.Equal(1, Package.ManifestVersion);
        Assert.True(Package.Contains(Red));
    }

    [Fact]
    public void Template_assets_load_through_the_package_and_are_released_with_the_instance()
    {
        Game.Add("Assets/Art/UI/Window.json", """
            { "name": "Window", "components": [ { "type": "RectTransform" }, { "type": "Image", "sprite": { "asset": "Assets/Art/UI/red.png" } } ] }
            """);
        Start(unloadDelayFrames: 1);
        AssetHandle template = Package.Load<Template>("Assets/Art/UI/Window.json")!;
        SceneObject window = template.AssetAs<Template>()!.Instantiate();
        Sprite sprite = window.GetComponent<Image>()!.Sprite!;
        Assert.Equal(4, sprite.Texture.Width);

        EngineObject.Destroy(window);
        Engine!.Steps(4);
        Assert.True(sprite.IsDestroyed);
        Assert.False(template.AssetAs<Template>() is null);
    }
}
