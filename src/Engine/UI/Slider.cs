using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching
/// <see cref="FillRect"/> and moving <see cref="HandleRect"/> inside their parents. Pressing or dragging
/// sets the value from the pointer's place along the handle's (else the fill's) parent rect.
/// Open for variants that add to its pointer handling (a slider that reports the end of a drag).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect, _handleRect;
    private SliderDirection _direction;

    /// <summary>Raised with the new value whenever it changes, by code or by the pointer.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value at the start of the bar; changing it clamps the value into the range (and reports a change).</summary>
    [Field] public float MinValue { get => _min; set { _min = value; Refresh(); } }
    /// <summary>The value at the end of the bar; changing it clamps the value into the range (and reports a change).</summary>
    [Field] public float MaxValue { get => _max; set { _max = value; Refresh(); } }
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    [Field] public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Refresh(); } }
    /// <summary>Which way the value grows: left to right (the default), right to left, bottom to top or top to bottom.</summary>
    [Field] public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>The rect stretched from the start to the value, or null.</summary>
    [Field] public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>The rect moved to the value, or null.</summary>
    [Field] public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>
    /// The value, clamped to the range (and rounded for whole numbers). Before the slider is created (a
    /// template or a copy being built) it is stored as given, so the order of fields does not matter.
    /// </summary>
    [Field]
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value as <see cref="Value"/> does, without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Set(_value, notify: false);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    /// <summary>The event system calls it on a press: a left press on an interactable slider sets the value from the pointer's place; scripts need not call it.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == 0 && IsInteractable()) SetFromPointer(data);
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == 0 && IsInteractable()) SetFromPointer(data);
    }

    private void SetFromPointer(PointerEventData data)
    {
        RectTransform? area = (_handleRect ?? _fillRect)?.ParentRect;
        if (area is null || !RectGeometry.ScreenPointToLocalPoint(area, data.Position, data.PressCamera, out Vector2 local)) return;
        Rect r = area.Rect;
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float length = horizontal ? r.Width : r.Height;
        if (length <= 0f) return;
        float t = horizontal ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length;
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Refresh() => Set(_value, notify: true);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        if (!Created)
        {
            _value = value;   // clamped once the range is known
            return;
        }
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) HandlerCalls.Raise(ValueChanged, v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1f - n; else max.X = n; }
            else { if (reversed) min.Y = 1f - n; else max.Y = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            float at = reversed ? 1f - n : n;
            handle.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            handle.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
