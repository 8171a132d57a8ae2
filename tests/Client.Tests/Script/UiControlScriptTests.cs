using System.Numerics;
using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class UiControlScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Element(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        return obj;
    }

    [Fact]
    public void Scripts_set_and_read_the_new_controls_and_hear_their_events()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        SceneObject field = Element(canvas, "Field", new Vector2(200, 30));
        var input = field.AddComponent<TextInput>();
        input.TextComponent = Element(field, "Text", new Vector2(200, 30)).AddComponent<TextLabel>();
        SceneObject pick = Element(canvas, "Pick", new Vector2(100, 30));
        pick.AddComponent<Dropdown>().CaptionText = Element(pick, "Caption", new Vector2(100, 30)).AddComponent<TextLabel>();
        Element(canvas, "Hold", new Vector2(50, 50)).AddComponent<RepeatButton>();
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            local input = SceneObject.Find('Canvas/Field'):GetComponent('TextInput')
            input:add_ValueChanged(function(t) typed = t end)
            input.CharacterLimit = 4
            input.Text = '你好世界啊'
            local dropdown = SceneObject.Find('Canvas/Pick'):GetComponent('Dropdown')
            dropdown:add_ValueChanged(function(v) chosen = v end)
            dropdown.Options:Add('Low')
            dropdown.Options:Add('High')
            dropdown:RefreshShownValue()
            dropdown.Value = 1
            local hold = SceneObject.Find('Canvas/Hold'):GetComponent('RepeatButton')
            hold.Delay = 0.25
            """);
        Assert.Equal("你好世界", _host.Eval(s, "return typed"));
        Assert.Equal(1L, _host.Eval(s, "return chosen"));
        Assert.Equal("High", pick.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal(0.25f, SceneObject.Find("Canvas/Hold")!.GetComponent<RepeatButton>()!.Delay);
    }
}
