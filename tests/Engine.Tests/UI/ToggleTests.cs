using Engine;

namespace Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_tap_flips_it_shows_the_mark_and_reports_each_change_but_not_when_not_interactable()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = Ui.Canvas();
        Ui.EventSystem();
        SceneObject obj = Ui.Element(canvas.SceneObject, "Toggle", 0, 0, 100, 100);
        obj.AddComponent<Image>();
        Image mark = Ui.Image(obj, "Check", 10, 10, 20, 20);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        Assert.False(mark.Enabled);

        engine.Tap(50, 50);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        engine.Tap(50, 50);
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;        // no change, no report
        toggle.Interactable = false;
        engine.Tap(50, 50);
        Assert.Equal([true, false], changes);
        Assert.True(toggle.IsOn);
    }
}
