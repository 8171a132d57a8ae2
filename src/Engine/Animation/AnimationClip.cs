namespace Engine;

/// <summary>How a clip goes on after its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (on a clip: once, or loop when <see cref="AnimationClip.Loop"/> is set).</summary>
    Default = 0,
    /// <summary>Plays once and stops.</summary>
    Once = 1,
    /// <summary>Starts over at each end.</summary>
    Loop = 2,
    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Plays once and holds the last values; the clip stays playing until stopped.</summary>
    ClampForever = 8,
}

/// <summary>
/// A clip of keyed property curves, played by the <see cref="Animation"/> component. Each curve drives
/// one property of the animated object or of an object below it (<see cref="ClipCurve.Path"/>); events
/// call a method by name on the behaviours of the animated object when playing passes their time.
/// </summary>
public class AnimationClip : Asset
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            foreach (ClipCurve c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (AnimationEvent e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Failed to set the length of clip '" + Name + "': " + value + " is not a length.");
    }

    /// <summary>Loops by default (the same as <see cref="WrapMode"/> Loop).</summary>
    public bool Loop
    {
        get => WrapMode == WrapMode.Loop;
        set => WrapMode = value ? WrapMode.Loop : WrapMode == WrapMode.Loop ? WrapMode.Default : WrapMode;
    }

    /// <summary>How the clip goes on after its end (<see cref="WrapMode.Default"/>: once).</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The property curves, each with the path of its object and its property.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets the curve of a property (replacing an earlier one of the same path and property); a null curve removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        if (curve is not null && !AnimatedProperty.IsKnown(property))
            throw new ArgumentException("Failed to set a curve of clip '" + Name + "': '" + property + "' is not an animated property (one of " + AnimatedProperty.Names + ").", nameof(property));
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        if (curve is not null) _curves.Add(new ClipCurve(path, property, curve));
    }

    /// <summary>Adds an event at its time, after the events of the same time.</summary>
    /// <exception cref="ArgumentException">The event names no method.</exception>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
            throw new ArgumentException("Failed to add an event to clip '" + Name + "': it names no method.", nameof(animationEvent));
        int index = _events.FindIndex(e => e.Time > animationEvent.Time);
        _events.Insert(index < 0 ? _events.Count : index, animationEvent);
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves() => _curves.Clear();

    /// <summary>Removes every event.</summary>
    public void ClearEvents() => _events.Clear();
}

/// <summary>One curve of a clip: the property at <see cref="Property"/> of the object at <see cref="Path"/> ("" for the animated object itself).</summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve);

/// <summary>
/// A call at a time of a clip: the method <see cref="FunctionName"/> of the animated object's
/// behaviours, taking nothing, or one string, float, integer or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>The event's time in the clip, in seconds.</summary>
    public float Time { get; set; }
    /// <summary>The name of the method called on the animated object's behaviours.</summary>
    public string FunctionName { get; set; } = string.Empty;
    /// <summary>The text passed to a method that takes a string.</summary>
    public string? StringParameter { get; set; }
    /// <summary>The number passed to a method that takes a float.</summary>
    public float FloatParameter { get; set; }
    /// <summary>The integer passed to a method that takes an integer.</summary>
    public int IntParameter { get; set; }

    /// <summary>The clip that raised the event, while it is being called.</summary>
    public AnimationClip? Clip { get; internal set; }
}
