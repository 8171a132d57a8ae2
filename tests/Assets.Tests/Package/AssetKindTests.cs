using System.Text;
using Engine;

namespace Assets.Tests;

public sealed class AssetKindTests : PackageTestBase
{
    private static readonly short[] Stereo = [0, 1000, -1000, 32767, -32768, 5];

    public AssetKindTests()
    {
        Game.Add("Assets/Art/UI/pic.png", TestMedia.Png(3, 5, Color.Green))
            .Add("Assets/Art/_Lua/Init.lua", "\uFEFFprint('héllo')")
            .Add("Assets/Sounds/click.wav", TestMedia.Wav(Stereo, 2, 22050))
            .Add("Assets/Sounds/broken.ogg", "not vorbis")
            .Add("Assets/Art/UI/Window.json", """{ "name": "Window", "active": false }""")
            .Add("Assets/Art/Mat/glow.mat", """{ "color": "#FF000080", "additive": true }""")
            .Add("Assets/Art/Anim/bounce.anim", """{ "length": 1.5, "loop": true }""")
            .Add("Assets/Art/Anim/hero.controller", """{ "clips": [ { "name": "idle", "length": 2 }, { "name": "run", "length": 0.5, "loop": true } ] }""")
            .Add("Assets/Fonts/f.ttf", [0, 1, 0, 0, 9, 9])
            .Add("proto/chat.proto", "syntax = \"proto3\"; package chat; message Line { string text = 1; }");
    }

    public static TheoryData<string, Type, Action<object>> Kinds => new()
    {
        { "Assets/Art/UI/pic.png", typeof(Texture2D), o => Assert.Equal((3, 5, Color.Green), (((Texture2D)o).Width, ((Texture2D)o).Height, ((Texture2D)o).GetPixel(1, 1))) },
        { "Assets/Art/UI/pic.png", typeof(Texture), o => Assert.IsType<Texture2D>(o) },
        { "Assets/Art/UI/pic.png", typeof(Sprite), o => Assert.Equal(new Rect(0, 0, 3, 5), ((Sprite)o).Rect) },
        { "Assets/Art/_Lua/Init.lua", typeof(TextAsset), o => Assert.Equal("print('héllo')", ((TextAsset)o).Text) },
        { "Assets/Sounds/click.wav", typeof(AudioClip), o =>
            {
                var clip = (AudioClip)o;
                Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
                Assert.Equal(Stereo, clip.Samples);
            } },
        { "Assets/Art/UI/Window.json", typeof(Template), o => Assert.Equal("Window", ((Template)o).RootName) },
        { "Assets/Art/UI/Window.json", typeof(TextAsset), o => Assert.Contains("Window", ((TextAsset)o).Text) },
        { "Assets/Art/Mat/glow.mat", typeof(Material), o => Assert.Equal((true, 0.5f), (((Material)o).Additive, MathF.Round(((Material)o).Color.A, 1))) },
        { "Assets/Art/Anim/bounce.anim", typeof(AnimationClip), o => Assert.Equal((1.5f, true), (((AnimationClip)o).Length, ((AnimationClip)o).Loop)) },
        { "Assets/Art/Anim/hero.controller", typeof(AnimatorController), o => Assert.Equal(["idle", "run"], ((AnimatorController)o).Clips.Select(c => c.Name)) },
        { "Assets/Fonts/f.ttf", typeof(Font), o => Assert.Equal(6, ((Font)o).Data.Length) },
        { "Assets/Proto/chat.pb", typeof(DescriptorSet), o => Assert.Contains("chat.proto", Encoding.UTF8.GetString(((DescriptorSet)o).Bytes)) },
        { "Assets/Art/UI/pic.png", typeof(object), o => Assert.IsType<Texture2D>(o) },
        { "Assets/Art/Anim/bounce.anim", typeof(Asset), o => Assert.IsType<AnimationClip>(o) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_decodes_the_same_loaded_now_or_in_the_background(string path, Type kind, Action<object> check)
    {
        Start();
        AssetHandle now = Package.Load(path, kind)!;
        Assert.Null(now.Error);
        check(now.Asset!);
        now.Release();
        Engine!.Steps(5);                            // unloaded

        AssetHandle later = Package.LoadAsync(path, kind)!;
        for (int i = 0; i < 400 && !later.IsDone; i++)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
        Assert.True(later.IsDone);
        Assert.Null(later.Error);
        Assert.NotSame(now.Asset, later.Asset);
        check(later.Asset!);
    }

    [Theory]
    [InlineData("Assets/Sounds/broken.ogg", typeof(AudioClip), "not a readable Ogg Vorbis file")]
    [InlineData("Assets/Art/_Lua/Init.lua", typeof(AudioClip), "only .wav and .ogg")]
    [InlineData("Assets/Art/_Lua/Init.lua", typeof(Template), "not valid JSON")]
    [InlineData("Assets/Art/_Lua/Init.lua", typeof(Material), "is not valid JSON")]
    [InlineData("Assets/Art/UI/pic.png", typeof(SceneObject), "is not an asset kind")]
    public void A_file_that_is_not_of_the_kind_asked_for_fails_with_the_reason(string path, Type kind, string reason)
    {
        Start();
        AssetHandle handle = Package.Load(path, kind)!;
        Assert.Null(handle.Asset);
        Assert.Contains(reason, handle.Error);
        Assert.Equal(1, ErrorsContaining("Failed to load asset '" + path + "' as " + kind.Name));
    }
}
