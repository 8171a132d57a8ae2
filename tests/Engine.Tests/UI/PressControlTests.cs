using Engine;

namespace Engine.Tests.UI;

public class PressControlTests
{
    private static (RepeatButton Button, List<string> Log) Repeat(float delay, float interval)
    {
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject obj = UiTree.Element(canvas.SceneObject, "Plus", 0, 0, 100, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<RepeatButton>();
        button.Delay = delay;
        button.Interval = interval;
        var log = new List<string>();
        button.Pressed += () => log.Add("press");
        button.Released += () => log.Add("release");
        button.PointerLeft += () => log.Add("leave");
        button.Clicked += () => log.Add("click");
        return (button, log);
    }

    [Theory]
    [InlineData(0.51f, 0.1f, 1.95, 15)]    // clicks at 0.51, 0.61, ... 1.91
    [InlineData(0.21f, 0.25f, 1.0, 4)]     // 0.21, 0.46, 0.71, 0.96
    [InlineData(0.51f, 0.1f, 0.3, 1)]      // released before the first repeat: one click on release
    public void Holding_clicks_after_the_delay_at_the_interval_on_the_fake_clock(float delay, float interval, double held, int clicks)
    {
        using var engine = new HeadlessEngine();
        var (button, log) = Repeat(delay, interval);
        engine.Pointer(50, 50, true);
        int frames = (int)Math.Round(held * 60);
        for (int i = 0; i < frames; i++) engine.Pointer(50, 50, true);
        engine.Pointer(50, 50, false);
        Assert.Equal("press", log[0]);
        Assert.Equal(clicks, log.Count(e => e == "click"));
        Assert.Equal(clicks > 1 ? "release" : "click", log[^1]);
        engine.Steps(60);
        Assert.Equal(clicks, log.Count(e => e == "click"));
    }

    [Fact]
    public void Leaving_while_held_reports_it_and_stops_the_repeats_and_the_release_does_not_click()
    {
        using var engine = new HeadlessEngine();
        var (button, log) = Repeat(0.21f, 0.25f);
        engine.Pointer(50, 50, true);
        for (int i = 0; i < 30; i++) engine.Pointer(50, 50, true);    // 0.5 s: two repeats
        engine.Pointer(300, 300, true);
        for (int i = 0; i < 60; i++) engine.Pointer(300, 300, true);
        engine.Pointer(50, 50, true);                                 // back over it: still stopped for this press
        engine.Steps(30);
        engine.Pointer(50, 50, false);
        Assert.Equal(["press", "click", "click", "leave", "release"], log);
        Assert.Equal(2, button.RepeatCount);
    }

    [Fact]
    public void On_scaled_time_a_paused_game_does_not_repeat()
    {
        using var engine = new HeadlessEngine();
        var (button, log) = Repeat(0.21f, 0.25f);
        button.UseUnscaledTime = false;
        engine.Runtime.Time.TimeScale = 0f;
        engine.Pointer(50, 50, true);
        for (int i = 0; i < 120; i++) engine.Pointer(50, 50, true);
        Assert.Equal(["press"], log);
        engine.Runtime.Time.TimeScale = 1f;
        for (int i = 0; i < 15; i++) engine.Pointer(50, 50, true);
        Assert.Equal(["press", "click"], log);
    }

    [Fact]
    public void Event_trigger_calls_the_listeners_of_each_pointer_event_and_a_throwing_one_is_logged()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 0, 0, 300, 300);
        panel.AddComponent<Image>();
        var trigger = panel.AddComponent<EventTrigger>();
        var log = new List<string>();
        foreach (EventTriggerType type in Enum.GetValues<EventTriggerType>())
            trigger.AddListener(type, d => log.Add(type + (type == EventTriggerType.Drag ? " " + d.Delta.X : "")));
        trigger.AddListener(EventTriggerType.PointerClick, _ => throw new InvalidOperationException("listener broke"));
        Action<PointerEventData> removed = _ => log.Add("removed");
        trigger.AddListener(EventTriggerType.PointerDown, removed);
        trigger.RemoveListener(EventTriggerType.PointerDown, removed);

        engine.Pointer(20, 20, false);
        engine.Pointer(20, 20, true);
        engine.Pointer(40, 20, true);
        engine.Pointer(45, 20, true);
        engine.Pointer(45, 20, false);
        engine.Pointer(400, 400, false);
        Assert.Equal(["PointerEnter", "PointerDown", "BeginDrag", "Drag 20", "Drag 5", "PointerUp", "PointerClick", "EndDrag", "PointerExit"], log);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("listener broke"));

        trigger.RemoveAllListeners(EventTriggerType.PointerEnter);
        Assert.False(trigger.HasListeners(EventTriggerType.PointerEnter));
        Assert.Throws<ArgumentOutOfRangeException>(() => trigger.AddListener((EventTriggerType)42, _ => { }));
    }
}
