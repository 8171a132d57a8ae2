using Engine;

namespace Engine.Tests.UI;

/// <summary>Controls that report a new value: every handler hears it once, a throwing one is logged, a quiet set reports nothing.</summary>
public sealed class ValueEventTests
{
    /// <summary>A control on a fresh element: how to listen, a change that reports, a change that does not, the value reported.</summary>
    private sealed record Control(Action<Action<object>> Listen, Action Set, Action SetQuietly, object Reported);

    public static TheoryData<string> Kinds => new() { "Slider", "Scrollbar", "Toggle", "Dropdown" };

    private static Control Make(string kind, SceneObject obj)
    {
        switch (kind)
        {
            case "Slider":
                var slider = obj.AddComponent<Slider>();
                return new Control(h => slider.ValueChanged += v => h(v), () => slider.Value = 0.5f, () => slider.SetValueWithoutNotify(0.25f), 0.5f);
            case "Scrollbar":
                var bar = obj.AddComponent<Scrollbar>();
                return new Control(h => bar.ValueChanged += v => h(v), () => bar.Value = 0.75f, () => bar.SetValueWithoutNotify(0.25f), 0.75f);
            case "Toggle":
                var toggle = obj.AddComponent<Toggle>();
                toggle.SetIsOnWithoutNotify(false);
                return new Control(h => toggle.ValueChanged += v => h(v), () => toggle.IsOn = true, () => toggle.SetIsOnWithoutNotify(false), true);
            case "Dropdown":
                var dropdown = obj.AddComponent<Dropdown>();
                dropdown.AddOptions(["a", "b", "c"]);
                return new Control(h => dropdown.ValueChanged += v => h(v), () => dropdown.Value = 2, () => dropdown.SetValueWithoutNotify(1), 2);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Failed to make control '" + kind + "': no such case.");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_throwing_handler_is_logged_and_the_later_handlers_still_hear_the_new_value(string kind)
    {
        using var engine = new HeadlessEngine();
        Control control = Make(kind, UiTree.Element(UiTree.Canvas().SceneObject, kind));
        var heard = new List<object>();
        control.Listen(_ => throw new InvalidOperationException("handler of " + kind));
        control.Listen(heard.Add);

        control.Set();

        Assert.Equal([control.Reported], heard);
        Assert.Single(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("handler of " + kind));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_quiet_set_reports_nothing(string kind)
    {
        using var engine = new HeadlessEngine();
        Control control = Make(kind, UiTree.Element(UiTree.Canvas().SceneObject, kind));
        var heard = new List<object>();
        control.Listen(heard.Add);

        control.SetQuietly();

        Assert.Empty(heard);
    }
}
