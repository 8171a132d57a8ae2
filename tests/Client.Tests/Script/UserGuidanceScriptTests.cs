using System.Numerics;
using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class UserGuidanceScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_drive_the_mask_watch_a_target_and_hear_the_skip()
    {
        ComponentTypes.RegisterAssembly(typeof(UserGuidance).Assembly);   // as the client's start does
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var guide = new SceneObject("Guide");
        guide.SetParent(canvas);
        guide.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        guide.AddComponent<Image>();
        var mask = guide.AddComponent<UserGuidance>();
        var target = new SceneObject("Target");
        target.SetParent(canvas);
        RectTransform rt = target.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(40, 20);
        rt.AnchoredPosition = new Vector2(10, 10);
        target.AddComponent<Image>();
        target.SetSiblingIndex(0);   // beneath the overlay
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            local guide = SceneObject.Find('Canvas/Guide'):GetComponent('UserGuidance')
            local target = SceneObject.Find('Canvas/Target')
            skipped = 0
            guide.skipEvent:AddListener(function() skipped = skipped + 1 end)
            guide:RegOnBtnDown(function() pressed = true end)
            guide:RegWatchItem(target, true)
            guide:OnMaskRectShow(target:GetComponent('RectTransform'), false)
            guide.skipCount = 1
            """);
        Assert.False(mask.IsRaycastLocationValid(new Vector2(20, 15), null));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(60, 15), null));
        Assert.Equal(new Rect(10, 10, 40, 20), mask.mastRect);
        _host.Engine.Tap(20, 15);   // through the highlight onto the watched target
        Assert.Equal(0L, _host.Eval(s, "return skipped"));
        _host.Engine.Tap(600, 400);   // one blocked press is enough now
        Assert.Equal(1L, _host.Eval(s, "return skipped"));
        Assert.Equal(true, _host.Eval(s, "return pressed"));
        Assert.Equal(1, mask.skipCount);
    }
}
