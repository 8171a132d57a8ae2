using Engine;

namespace Launcher;

/// <summary>
/// Wires the demo scene: the slider's value is the loading percentage shown by the label, and the
/// button moves it on by ten percent (back to zero past the end).
/// </summary>
public sealed class DemoController : Behaviour
{
    public const string LabelPrefix = "正在加载所需资源    ";

    [Field] public TextLabel? Label { get; set; }
    [Field] public Slider? Progress { get; set; }
    [Field] public Button? Advance { get; set; }

    /// <summary>The label's text for a slider value of 0..1.</summary>
    public static string TextFor(float value) =>
        LabelPrefix + (value * 100f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    protected override void OnStart()
    {
        if (Progress is not null) Progress.ValueChanged += OnProgress;
        if (Advance is not null) Advance.Clicked += OnAdvance;
        if (Progress is not null) OnProgress(Progress.NormalizedValue);
    }

    protected override void OnDestroyed()
    {
        if (Progress is not null) Progress.ValueChanged -= OnProgress;
        if (Advance is not null) Advance.Clicked -= OnAdvance;
    }

    private void OnProgress(float _)
    {
        if (Label is not null && Progress is not null) Label.Text = TextFor(Progress.NormalizedValue);
    }

    private void OnAdvance()
    {
        if (Progress is null) return;
        float next = Progress.NormalizedValue + 0.1f;
        Progress.NormalizedValue = next > 1.0001f ? 0f : MathF.Min(next, 1f);
    }
}
