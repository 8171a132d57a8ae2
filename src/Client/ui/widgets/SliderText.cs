using System.Globalization;
using Engine;

/// <summary>Shows a slider's value as a whole number; a template binds <see cref="SetSliderText"/> to the slider's value change.</summary>
public sealed class SliderText : Behaviour
{
    [Field] public TextLabel? text { get; set; }

    /// <summary>Writes the value rounded down: 7.9 shows "7", −0.5 shows "-1".</summary>
    public void SetSliderText(float value)
    {
        if (text is not { IsDestroyed: false } label) return;
        double whole = Math.Floor(value);
        // Floor of a small negative value is −0, which would print as "-0".
        if (whole == 0) whole = 0;
        label.Text = whole.ToString("0", CultureInfo.InvariantCulture);
    }
}
