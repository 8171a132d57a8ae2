using Engine;

namespace Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_tap_flips_it_shows_the_mark_and_reports_each_change_but_not_when_not_interactable()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject obj = UiTree.Element(canvas.SceneObject, "Toggle", 0, 0, 100, 100);
        obj.AddComponent<Image>();
        Image mark = UiTree.Image(obj, "Check", 10, 10, 20, 20);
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggles_of_a_group_are_exclusive_and_the_chosen_one_stays_on_unless_switching_off_is_allowed(bool allowOff)
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject obj = UiTree.Element(canvas.SceneObject, "T" + i, i * 100, 0, 100, 100);
            obj.AddComponent<Image>();
            toggles[i] = obj.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        engine.Step();
        bool[] States() => toggles.Select(t => t.IsOn).ToArray();

        engine.Tap(50, 50);
        Assert.Equal([true, false, false], States());
        engine.Tap(150, 50);
        Assert.Equal([false, true, false], States());
        Assert.Same(toggles[1], group.ActiveToggle());
        engine.Tap(150, 50);                       // the chosen one again
        Assert.Equal([false, !allowOff, false], States());

        toggles[2].IsOn = true;                    // by code, too
        Assert.Equal([false, false, true], States());
        toggles[2].SceneObject.SetActive(false);   // a disabled toggle leaves the group
        toggles[0].IsOn = true;
        Assert.Equal([true, false, true], States());
        Assert.Equal(2, group.Toggles.Count);
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }
}
