using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class FrameAnimScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_drive_a_frame_animation_and_read_its_state()
    {
        // Client start registers the client's component types for scripts and templates.
        ComponentTypes.RegisterAssembly(typeof(UIFrameAnim).Assembly);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Coin");
        obj.SetParent(canvas);
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var anim = obj.AddComponent<UIFrameAnim>();
        anim.SpriteFrames = Enumerable.Range(0, 3).Select(i => Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White, "coin" + i))).ToList();
        anim.AutoPlay = false;
        obj.SetActive(true);
        _host.Engine.Step(0);

        LuaState s = _host.NewRuntime("");
        Assert.Equal(3L, _host.Eval(s, """
            coin = SceneObject.Find('Canvas/Coin'):GetComponent('UIFrameAnim')
            coin.FPS = 10
            coin.Loop = false
            coin:PlayReverse()
            return coin.FrameCount
            """));
        Assert.Equal(true, _host.Eval(s, "return coin.IsPlaying"));
        _host.Engine.Step(0.2);
        Assert.Equal(false, _host.Eval(s, "return coin.IsPlaying"));
        Assert.Equal("coin0", image.Sprite!.Name);
        _host.Eval(s, "coin:Rewind()");
        _host.Engine.Step(0.2);
        Assert.Equal("coin1", image.Sprite!.Name);
        _host.Eval(s, "coin:Stop()");
        Assert.Equal("coin2", image.Sprite!.Name);
        Assert.Equal(false, _host.Eval(s, "return coin.IsPlaying"));
    }
}
