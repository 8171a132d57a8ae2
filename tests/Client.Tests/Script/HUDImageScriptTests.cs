using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class HUDImageScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_add_floating_images_and_read_whether_any_is_live()
    {
        ComponentTypes.RegisterAssembly(typeof(HUDImage).Assembly);   // as the client's start does
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var host = new SceneObject("Rewards");
        host.SetParent(canvas);
        host.AddComponent<RectTransform>();
        HUDImage hud = host.AddComponent<HUDImage>();
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            hud = SceneObject.Find('Canvas/Rewards'):GetComponent('HUDImage')
            hud.Width = 48
            hud.Height = 48
            before = hud.isVisible
            hud:Add(Color(1, 0.5, 0, 1), 0.5)
            after = hud.isVisible
            """);
        Assert.Equal(false, _host.Eval(s, "return before"));
        Assert.Equal(true, _host.Eval(s, "return after"));
        Assert.Equal(48f, hud.Width);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), host.GetChild(0).GetComponent<Image>()!.Color);
        _host.Engine.Steps(5, 1.0);
        Assert.Equal(false, _host.Eval(s, "return hud.isVisible"));
    }
}
