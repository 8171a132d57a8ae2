namespace Engine;

/// <summary>Moves a float property from its value at the start (or a given one) to a target, along an ease.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private float? _fixedFrom;
    private bool _relative;

    internal FloatTween(Func<float> getter, Action<float> setter, float to, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        To = to;
    }

    public float From { get; private set; }
    public float To { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    public FloatTween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the property's value when play reaches the tween.</summary>
    public FloatTween SetFrom(float from)
    {
        ThrowIfFrozen("set the start of");
        _fixedFrom = from;
        return this;
    }

    /// <summary>Treats the target as an offset from the start value.</summary>
    public FloatTween SetRelative(bool relative = true)
    {
        ThrowIfFrozen("make relative");
        _relative = relative;
        return this;
    }

    private protected override void Startup()
    {
        From = _fixedFrom ?? _getter();
        if (_relative) To += From;
    }

    private protected override void Render(float time, int loop)
    {
        float t = Duration > 0f ? time / Duration : 1f;
        _setter(From + (To - From) * Easing.Evaluate(Ease, t));
    }
}
