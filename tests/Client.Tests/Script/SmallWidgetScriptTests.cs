using System.Numerics;
using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class SmallWidgetScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_register_the_widget_handlers_and_read_badge_data()
    {
        ComponentTypes.RegisterAssembly(typeof(TMP_Link_Event).Assembly);   // as the client's start does
        UiTree.EventSystem();
        SceneObject canvas = UiTree.CanvasObject();
        var label = UiTree.Element(canvas, "Label", 0, 0, 200, 100).AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = "Go <link=a>here</link> or <link=b>there</link>";
        label.SceneObject.AddComponent<TMP_Link_Event>();
        SceneObject itemObj = UiTree.Element(canvas, "Item", 300, 0, 100, 100);
        itemObj.AddComponent<Image>();
        var item = itemObj.AddComponent<ScrollRectItem>();
        item.itemBtn = itemObj.AddComponent<Button>();
        SceneObject sliderObj = UiTree.Element(canvas, "Slider", 0, 200, 200, 20);
        sliderObj.AddComponent<Image>();
        var slider = sliderObj.AddComponent<UISlider>();
        slider.FillRect = UiTree.Element(sliderObj, "Fill", 0, 0, 0, 20).GetComponent<RectTransform>();
        var dot = canvas.AddComponent<RedDot>();
        dot.dotName = "Bag";
        dot.triggerIds.Add(12);
        _host.Engine.Step();

        LuaState s = _host.NewRuntime("");
        _host.Eval(s, """
            local canvas = SceneObject.Find('Canvas')
            SceneObject.Find('Canvas/Label'):GetComponent('TMP_Link_Event'):RegOnHrefClick(function(i) link = i end)
            SceneObject.Find('Canvas/Item'):GetComponent('ScrollRectItem'):RegOnClick(function() clicked = true end)
            SceneObject.Find('Canvas/Slider'):GetComponent('UISlider').onValueChangeEnd:AddListener(function(v) ended = v end)
            local dot = canvas:GetComponent('RedDot')
            dotName, firstId = dot:GetName(), dot:GetTriggerIds()[0]
            """);
        _host.Engine.Tap(115, 90);
        _host.Engine.Tap(350, 50);
        _host.Engine.Tap(150, 210);
        Assert.Equal(1L, _host.Eval(s, "return link"));
        Assert.Equal(true, _host.Eval(s, "return clicked"));
        Assert.Equal(0.75, (double)_host.Eval(s, "return ended")!, 2);
        Assert.Equal("Bag", _host.Eval(s, "return dotName"));
        Assert.Equal(12L, _host.Eval(s, "return firstId"));
    }
}
