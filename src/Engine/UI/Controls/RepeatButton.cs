namespace Engine;

/// <summary>
/// A press-and-hold button. <see cref="Pressed"/> fires when the left button goes down on it,
/// <see cref="Released"/> when that press ends and <see cref="PointerLeft"/> when the pointer leaves it
/// while pressed. Held over it, it clicks after <see cref="Delay"/> seconds and then every
/// <see cref="Interval"/> seconds; a short press that never repeated clicks once on release over it.
/// Leaving stops the repeats for that press. Times are the engine's unscaled time unless told otherwise.
/// </summary>
public sealed class RepeatButton : Selectable
{
    private const int MaxClicksPerFrame = 16;

    private bool _holding, _left;
    private double _nextClick;
    private int _repeats;

    /// <summary>Raised for each click: the repeats while held, or once for a short press released over the button.</summary>
    public event Action? Clicked;
    /// <summary>Raised when a left press goes down on the interactable button.</summary>
    public event Action? Pressed;
    /// <summary>Raised when that press ends, wherever the pointer is (not when the button stopped being interactable meanwhile).</summary>
    public event Action? Released;
    /// <summary>Raised when the pointer leaves the button during a press; the press repeats no more.</summary>
    public event Action? PointerLeft;

    /// <summary>Seconds held before the first repeated click.</summary>
    [Field] public float Delay { get; set; } = 0.5f;

    /// <summary>Seconds between repeated clicks (at most one a frame when 0).</summary>
    [Field] public float Interval { get; set; } = 0.1f;

    /// <summary>False follows the scaled game time (repeats stop while the game is paused by time scale).</summary>
    [Field] public bool UseUnscaledTime { get; set; } = true;

    /// <summary>Clicks repeated during the current (or last) press.</summary>
    public int RepeatCount => _repeats;

    /// <summary>Whether a left press that began on the button is held.</summary>
    public bool IsHolding => _holding;

    private double Now => UseUnscaledTime ? SceneObject.Runtime.Time.UnscaledElapsed : SceneObject.Runtime.Time.Elapsed;

    /// <summary>The event system calls it on a press: a left press on the interactable button starts holding and raises <see cref="Pressed"/>; scripts need not call it.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != 0 || !IsInteractable()) return;
        _holding = true;
        _left = false;
        _repeats = 0;
        _nextClick = Now + Math.Max(0f, Delay);
        HandlerCalls.Raise(Pressed);
    }

    /// <summary>The event system calls it when the press ends: raises <see cref="Released"/>, and <see cref="Clicked"/> for a short press over the button; scripts need not call it.</summary>
    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        if (data.Button != 0 || !_holding) return;
        _holding = false;
        if (!IsInteractable()) return;
        HandlerCalls.Raise(Released);
        if (_repeats == 0 && !_left && !data.IsDragging && IsHovered) HandlerCalls.Raise(Clicked);
    }

    /// <summary>The event system calls it when the pointer leaves: during a press, raises <see cref="PointerLeft"/> and stops the repeats; scripts need not call it.</summary>
    public override void OnPointerExit(PointerEventData data)
    {
        base.OnPointerExit(data);
        if (!_holding || _left) return;
        _left = true;
        HandlerCalls.Raise(PointerLeft);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _holding = false;
    }

    protected internal override void OnUpdate()
    {
        if (!_holding || _left) return;
        if (!IsInteractable())
        {
            _holding = false;
            return;
        }
        double now = Now;
        float interval = Math.Max(0f, Interval);
        for (int i = 0; i < MaxClicksPerFrame && now >= _nextClick && _holding; i++)
        {
            _repeats++;
            _nextClick = interval > 0f ? _nextClick + interval : now + double.Epsilon;
            HandlerCalls.Raise(Clicked);
            if (interval <= 0f) break;
        }
        if (now >= _nextClick) _nextClick = now + interval;   // a long frame does not owe a pile of clicks
    }
}
