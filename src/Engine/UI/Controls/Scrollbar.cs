using System.Numerics;

namespace Engine;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its sliding area (the handle's parent) at
/// <see cref="Value"/> along it. Dragging the handle moves the value; pressing the track beside the
/// handle brings the handle's centre under the pointer. A scroll view sets the size to the visible
/// share of its content and follows the value.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value, _size = 0.2f;
    private RectTransform? _handleRect;
    private ScrollbarDirection _direction;
    private float _grabOffset;   // pointer distance from the handle's centre at the press, along the bar

    /// <summary>Raised with the new value whenever it changes, by code or by the pointer.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The handle; its parent is the sliding area.</summary>
    [Field] public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    /// <summary>Which way the value grows: left to right (the default), right to left, bottom to top or top to bottom.</summary>
    [Field] public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle, 0..1 from the start of the direction.</summary>
    [Field]
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Length of the handle as a share of the sliding area, 0..1.</summary>
    [Field]
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the bar runs left and right.</summary>
    public bool IsHorizontal => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;

    private bool IsReversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Sets the value as <see cref="Value"/> does, without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    /// <summary>The event system calls it on a press: a left press on the track brings the handle's centre under the pointer, one on the handle grabs it where it was pressed; scripts need not call it.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != 0 || !IsInteractable() || _handleRect is not { IsDestroyed: false } handle) return;
        _grabOffset = 0f;
        if (RectGeometry.ScreenPointToLocalPoint(handle, data.Position, data.PressCamera, out Vector2 inHandle) && handle.Rect.Contains(inHandle))
        {
            Vector2 fromCentre = inHandle - handle.Rect.Center;
            _grabOffset = IsHorizontal ? fromCentre.X : fromCentre.Y;
            return;
        }
        SetFromPointer(data);   // on the track: the handle jumps under the pointer
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == 0 && IsInteractable()) SetFromPointer(data);
    }

    private void SetFromPointer(PointerEventData data)
    {
        RectTransform? area = _handleRect?.ParentRect;
        if (area is null || !RectGeometry.ScreenPointToLocalPoint(area, data.Position, data.PressCamera, out Vector2 local)) return;
        Rect r = area.Rect;
        float length = IsHorizontal ? r.Width : r.Height;
        float free = length * (1f - _size);
        if (free <= 0f) return;
        float centre = (IsHorizontal ? local.X - r.XMin : local.Y - r.YMin) - _grabOffset;
        float t = (centre - length * _size * 0.5f) / free;
        Value = IsReversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float v = Math.Clamp(value, 0f, 1f);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) HandlerCalls.Raise(ValueChanged, v);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not { IsDestroyed: false } handle) return;
        float start = (IsReversed ? 1f - _value : _value) * (1f - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (IsHorizontal) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        if (handle.AnchorMin != min) handle.AnchorMin = min;
        if (handle.AnchorMax != max) handle.AnchorMax = max;
    }
}
