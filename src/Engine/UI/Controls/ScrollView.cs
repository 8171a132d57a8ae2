using System.Numerics;

namespace Engine;

public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its ends and springs back on release.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A viewport (usually with a <see cref="RectMask"/>) through which a larger <see cref="Content"/> rect is
/// dragged. After a release the content glides on with the release speed, slowing by
/// <see cref="DecelerationRate"/> per second; elastic content pulled past an end springs back. Scroll bars
/// show the visible share and scroll the content when dragged. Positions are 0..1 from the bottom-left.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float StopSpeed = 1f;   // canvas units per second under which a glide ends

    private RectTransform? _content, _viewport;
    private Scrollbar? _horizontalBar, _verticalBar;
    private Vector2 _velocity;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging, _hasPrevious, _updatingBars;

    /// <summary>Raised with <see cref="NormalizedPosition"/> in the frame the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>The rect that moves inside the view; without one the view does not scroll.</summary>
    [Field] public RectTransform? Content { get => _content; set { _content = value; _hasPrevious = false; } }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    [Field] public RectTransform? Viewport { get => _viewport; set { _viewport = value; _hasPrevious = false; } }

    /// <summary>Whether the content scrolls left and right.</summary>
    [Field] public bool Horizontal { get; set; } = true;
    /// <summary>Whether the content scrolls up and down.</summary>
    [Field] public bool Vertical { get; set; } = true;
    /// <summary>How the content behaves at its ends: unrestricted, elastic (the default) or clamped.</summary>
    [Field] public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds an elastic overshoot takes, roughly, to spring back.</summary>
    [Field] public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a release.</summary>
    [Field] public bool Inertia { get; set; } = true;

    /// <summary>Canvas units the content moves per wheel notch while the pointer is over the view; 0 ignores the wheel.</summary>
    [Field] public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Share of the glide speed kept after one second (0 stops at once, 1 never slows).</summary>
    [Field] public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>The horizontal scroll bar, shown with the visible share and scrolling the content when dragged; or null.</summary>
    [Field]
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => SetBar(ref _horizontalBar, value, OnHorizontalBar);
    }

    /// <summary>The vertical scroll bar, shown with the visible share and scrolling the content when dragged; or null.</summary>
    [Field]
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => SetBar(ref _verticalBar, value, OnVerticalBar);
    }

    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Whether the content is being dragged now.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The visible area: <see cref="Viewport"/>, or the view's own rect (added if the object has none).</summary>
    public RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v : SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The horizontal position, 0 (left end shown) to 1 (right end); setting it moves the content.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>The vertical position, 0 (bottom end shown) to 1 (top end); setting it moves the content.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0..1 per axis: 0 shows the left and bottom ends of the content, 1 the right and top ends.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>Stops a glide or spring-back where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled()
    {
        _hasPrevious = false;
        if (_horizontalBar is { } h) h.ValueChanged += OnHorizontalBar;
        if (_verticalBar is { } v) v.ValueChanged += OnVerticalBar;
    }

    protected internal override void OnDisabled()
    {
        if (_horizontalBar is { } h) h.ValueChanged -= OnHorizontalBar;
        if (_verticalBar is { } v) v.ValueChanged -= OnVerticalBar;
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>The event system calls it on a press: a left press stops a glide; scripts need not call it.</summary>
    public void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button == 0) _velocity = Vector2.Zero;   // a touch catches a gliding list
    }

    /// <summary>The event system calls it when a left drag starts on the view; scripts need not call it.</summary>
    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != 0 || _content is not { IsDestroyed: false } content) return;
        if (!RectGeometry.ScreenPointToLocalPoint(ViewRect, data.Position, data.PressCamera, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>The event system calls it while the drag moves: the content follows the pointer, held or let out at its ends by <see cref="MovementType"/>; scripts need not call it.</summary>
    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || data.Button != 0 || _content is not { IsDestroyed: false } content) return;
        if (!RectGeometry.ScreenPointToLocalPoint(ViewRect, data.Position, data.PressCamera, out Vector2 local)) return;
        Vector2 target = _contentStart + (local - _pointerStart);
        Vector2 offset = OffsetAt(target - content.AnchoredPosition);
        Vector2 viewSize = ViewRect.Rect.Size;
        if (MovementType == ScrollMovement.Clamped) target += offset;
        else if (MovementType == ScrollMovement.Elastic)
        {
            // Held inside the ends, then let out by a shrinking share of the overshoot.
            target += offset;
            if (offset.X != 0f) target.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) target.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        MoveContent(target);
    }

    /// <summary>The event system calls it when the drag ends: the content glides on or springs back; scripts need not call it.</summary>
    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == 0) _dragging = false;
    }

    protected internal override void OnUpdate()
    {
        Vector2 wheel = SceneObject.Runtime.Input.ScrollDelta;
        if (wheel == Vector2.Zero || ScrollSensitivity == 0f || _dragging || _content is not { IsDestroyed: false } content || !PointerIsOver()) return;
        if (!Vertical && wheel.X == 0f) wheel.X = -wheel.Y;   // a plain wheel scrolls a horizontal-only list
        // Wheel up shows what is above: the content moves down; wheel right shows what is to the right.
        Vector2 target = content.AnchoredPosition + new Vector2(-wheel.X, -wheel.Y) * ScrollSensitivity;
        if (MovementType != ScrollMovement.Unrestricted) target += OffsetAt(target - content.AnchoredPosition);
        _velocity = Vector2.Zero;
        MoveContent(target);
    }

    private bool PointerIsOver()
    {
        for (SceneObject? o = EventSystem.Current?.PointerOver; o is not null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }

    protected internal override void OnLateUpdate()
    {
        if (_content is not { IsDestroyed: false } content) return;
        float dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        Vector2 position = content.AnchoredPosition;
        if (!_dragging && dt > 0f)
        {
            Vector2 offset = OffsetAt(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                    if (MovementType == ScrollMovement.Elastic && off != 0f)
                    {
                        float end = p + off;
                        p = SpringTowards(p, end, ref v, Elasticity, dt);
                        if (MathF.Abs(end - p) < 0.5f) { p = end; v = 0f; }   // home: no glide on past the end
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(v) < StopSpeed) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    Set(ref position, axis, p);
                    Set(ref _velocity, axis, v);
                }
                if (MovementType == ScrollMovement.Clamped)
                {
                    Vector2 clamp = OffsetAt(position - content.AnchoredPosition);
                    position += clamp;
                    if (clamp.X != 0f) _velocity.X = 0f;
                    if (clamp.Y != 0f) _velocity.Y = 0f;
                }
                MoveContent(position);
            }
        }
        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            Vector2 speed = (content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, speed, MathF.Min(dt * 10f, 1f));
        }

        Vector2 now = content.AnchoredPosition;
        bool moved = _hasPrevious && now != _previousPosition;   // the first frame only records where it starts
        _previousPosition = now;
        _hasPrevious = true;
        UpdateBars();
        if (moved) RaiseChanged();
    }

    // ----- geometry

    /// <summary>The content's rect in the viewport's local space, grown to the view's size where smaller.</summary>
    private Rect ContentBounds(Vector2 shift)
    {
        RectTransform content = _content!;
        RectTransform view = ViewRect;
        Matrix4x4 toView = content.LocalToWorld * view.WorldToLocal;
        Rect r = content.Rect;
        Vector2 a = Vector2.Transform(r.Min, toView), b = Vector2.Transform(r.Max, toView);
        Vector2 min = Vector2.Min(a, b) + shift, max = Vector2.Max(a, b) + shift;
        Vector2 viewSize = view.Rect.Size;
        Vector2 pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = Get(viewSize, axis) - (Get(max, axis) - Get(min, axis));
            if (excess <= 0f) continue;
            Set(ref min, axis, Get(min, axis) - excess * Get(pivot, axis));
            Set(ref max, axis, Get(max, axis) + excess * (1f - Get(pivot, axis)));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The move that brings the content (shifted by <paramref name="shift"/>) back inside its ends.</summary>
    private Vector2 OffsetAt(Vector2 shift)
    {
        if (MovementType == ScrollMovement.Unrestricted || _content is not { IsDestroyed: false }) return Vector2.Zero;
        Rect view = ViewRect.Rect;
        Rect bounds = ContentBounds(shift);
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            if (bounds.XMin > view.XMin) offset.X = view.XMin - bounds.XMin;
            else if (bounds.XMax < view.XMax) offset.X = view.XMax - bounds.XMax;
        }
        if (Vertical)
        {
            if (bounds.YMin > view.YMin) offset.Y = view.YMin - bounds.YMin;
            else if (bounds.YMax < view.YMax) offset.Y = view.YMax - bounds.YMax;
        }
        return offset;
    }

    /// <summary>How far apart, in the view's units, two edges may be and still count as one.</summary>
    private const float Slack = 0.01f;

    private float GetNormalized(int axis)
    {
        if (_content is not { IsDestroyed: false }) return 0f;
        Rect view = ViewRect.Rect;
        Rect bounds = ContentBounds(Vector2.Zero);
        float range = Get(bounds.Size, axis) - Get(view.Size, axis);
        float viewMin = axis == 0 ? view.XMin : view.YMin, boundsMin = axis == 0 ? bounds.XMin : bounds.YMin;
        // Content that fits reads as one end or the other, whatever rounding its transforms leave.
        if (range <= Slack) return viewMin > boundsMin + Slack ? 1f : 0f;
        return (viewMin - boundsMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || _content is not { IsDestroyed: false } content) return;
        Rect view = ViewRect.Rect;
        Rect bounds = ContentBounds(Vector2.Zero);
        float range = Get(bounds.Size, axis) - Get(view.Size, axis);
        float viewMin = axis == 0 ? view.XMin : view.YMin, boundsMin = axis == 0 ? bounds.XMin : bounds.YMin;
        float wantedMin = viewMin - value * range;
        Vector2 position = content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + wantedMin - boundsMin);
        if (position == content.AnchoredPosition) return;
        _velocity = Vector2.Zero;
        content.AnchoredPosition = position;
        UpdateBars();
    }

    private void MoveContent(Vector2 target)
    {
        RectTransform content = _content!;
        Vector2 position = content.AnchoredPosition;
        if (Horizontal) position.X = target.X;
        if (Vertical) position.Y = target.Y;
        if (position != content.AnchoredPosition) content.AnchoredPosition = position;
    }

    /// <summary>How far pulled content shows for an overshoot: less and less the further it goes.</summary>
    private static float RubberDelta(float overshoot, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overshoot);

    /// <summary>A critically damped spring step from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float SpringTowards(float from, float to, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = from - to;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = to + (change + temp) * decay;
        if ((to - from > 0f) == (result > to))
        {
            result = to;
            velocity = 0f;
        }
        return result;
    }

    // ----- scroll bars

    private void SetBar(ref Scrollbar? field, Scrollbar? value, Action<float> handler)
    {
        if (field == value) return;
        if (field is { } old && Live) old.ValueChanged -= handler;
        field = value;
        if (value is not null && Live) value.ValueChanged += handler;
        UpdateBars();
    }

    private void OnHorizontalBar(float value)
    {
        if (!_updatingBars) SetNormalized(0, IsBarReversed(_horizontalBar) ? 1f - value : value);
    }

    private void OnVerticalBar(float value)
    {
        if (!_updatingBars) SetNormalized(1, IsBarReversed(_verticalBar) ? 1f - value : value);
    }

    private static bool IsBarReversed(Scrollbar? bar) => bar?.Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateBars()
    {
        if (_content is not { IsDestroyed: false } || (_horizontalBar is null && _verticalBar is null)) return;
        _updatingBars = true;
        try
        {
            Rect view = ViewRect.Rect;
            Rect bounds = ContentBounds(Vector2.Zero);
            UpdateBar(_horizontalBar, 0, view, bounds);
            UpdateBar(_verticalBar, 1, view, bounds);
        }
        finally
        {
            _updatingBars = false;
        }
    }

    private void UpdateBar(Scrollbar? bar, int axis, in Rect view, in Rect bounds)
    {
        if (bar is not { IsDestroyed: false }) return;
        float viewLength = Get(view.Size, axis), boundsLength = Get(bounds.Size, axis);
        // An overshoot shrinks the handle by the part of the view left empty.
        float outside = axis == 0
            ? MathF.Max(0f, bounds.XMin - view.XMin) + MathF.Max(0f, view.XMax - bounds.XMax)
            : MathF.Max(0f, bounds.YMin - view.YMin) + MathF.Max(0f, view.YMax - bounds.YMax);
        float size = boundsLength > 0f ? Math.Clamp((viewLength - outside) / boundsLength, 0f, 1f) : 1f;
        if (bar.Size != size) bar.Size = size;
        float n = Math.Clamp(GetNormalized(axis), 0f, 1f);
        bar.SetValueWithoutNotify(IsBarReversed(bar) ? 1f - n : n);
    }

    private void RaiseChanged()
    {
        if (ValueChanged is { } handlers) HandlerCalls.Raise(handlers, NormalizedPosition);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
