using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent's rect),
/// a pivot (fraction of its own rect), a size delta (size beyond the anchors' span) and an anchored
/// position (pivot offset from the anchors' reference point). Units are the canvas's units, y up.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // A root rect (a canvas) has its size set by its owner instead of by a parent rect.
    private Vector2? _drivenSize;

    /// <summary>The lower-left anchor, as fractions of the parent's rect (0, 0 is its lower-left corner).</summary>
    [Field] public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; OnPlacementChanged(); } }
    /// <summary>The upper-right anchor, as fractions of the parent's rect (1, 1 is its upper-right corner).</summary>
    [Field] public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; OnPlacementChanged(); } }
    /// <summary>The point the element is placed, rotated and scaled about, as fractions of its own rect (0.5, 0.5 is its centre).</summary>
    [Field] public Vector2 Pivot { get => _pivot; set { _pivot = value; OnPlacementChanged(); } }
    /// <summary>The size beyond the anchors' span: the whole size when both anchors are the same point.</summary>
    [Field] public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; OnPlacementChanged(); } }
    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    [Field] public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; OnPlacementChanged(); } }

    /// <summary>The parent's rect transform, or null when the parent has none (or there is no parent).</summary>
    public RectTransform? ParentRect => OwnerOrNull?.Parent?.RectTransform;

    /// <summary>Size of the parent's rect, or the driven size of a root.</summary>
    public Vector2 ParentSize => ParentRect?.Rect.Size ?? Vector2.Zero;

    /// <summary>The element's rectangle in its own local space (relative to its pivot).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = _drivenSize ?? ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rect for a known parent rect, so that a top-down walk need not climb the hierarchy.</summary>
    internal Rect RectWithin(in Rect parentRect)
    {
        Vector2 size = _drivenSize ?? parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The local matrix for a known parent rect (same result as <see cref="Transform.LocalMatrix"/>).</summary>
    internal Matrix4x4 LocalMatrixWithin(in Rect parentRect)
    {
        Vector2 anchorRef = parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        Vector3 t = new(anchorRef.X + _anchoredPosition.X, anchorRef.Y + _anchoredPosition.Y, LocalPosition.Z);
        Vector3 s = LocalScale;
        Quaternion q = LocalRotation;
        if (q.IsIdentity)
            return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, t.X, t.Y, t.Z, 1);
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t);
    }

    /// <summary>Lower-left corner of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            OnPlacementChanged();
        }
    }

    /// <summary>Upper-right corner of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            OnPlacementChanged();
        }
    }

    /// <summary>
    /// Where the pivot sits in the parent's local space: the element's local position as code that moves
    /// elements about means it (<see cref="Transform.LocalPosition"/> only keeps z for a placed rect).
    /// Setting it moves <see cref="AnchoredPosition"/>.
    /// </summary>
    public Vector3 LocalPivotPosition
    {
        get => LocalTranslation;
        set
        {
            SetLocalTranslation(value);
            OnPlacementChanged();
        }
    }

    /// <summary>Pivot position in the parent's local space.</summary>
    protected override Vector3 LocalTranslation
    {
        get
        {
            if (_drivenSize is not null || ParentRect is null) return LocalPosition;
            Rect parent = ParentRect.Rect;
            Vector2 anchorRef = parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            Vector2 p = anchorRef + _anchoredPosition;
            return new Vector3(p.X, p.Y, LocalPosition.Z);
        }
    }

    protected override void SetLocalTranslation(Vector3 translation)
    {
        if (_drivenSize is not null || ParentRect is null) { base.SetLocalTranslation(translation); return; }
        Rect parent = ParentRect.Rect;
        Vector2 anchorRef = parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        _anchoredPosition = new Vector2(translation.X, translation.Y) - anchorRef;
        base.SetLocalTranslation(new Vector3(0, 0, translation.Z));
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners in world space as a new array: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public enum Edge { Left, Right, Top, Bottom }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Anchors the element to one parent edge, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromMax = edge is Edge.Top or Edge.Right;
        float anchor = fromMax ? 1f : 0f;
        Vector2 min = _anchorMin, max = _anchorMax, sd = _sizeDelta, ap = _anchoredPosition;
        Set(ref min, axis, anchor);
        Set(ref max, axis, anchor);
        Set(ref sd, axis, size);
        float pivot = Get(_pivot, axis);
        Set(ref ap, axis, fromMax ? -inset - size * (1f - pivot) : inset + size * pivot);
        _anchorMin = min; _anchorMax = max; _sizeDelta = sd; _anchoredPosition = ap;
        OnPlacementChanged();
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 sd = _sizeDelta;
        Set(ref sd, i, size - Get(ParentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        _sizeDelta = sd;
        OnPlacementChanged();
    }

    /// <summary>Fixes the rect's size for a root element whose size its owner decides (a canvas).</summary>
    internal void DriveSize(Vector2? size)
    {
        _drivenSize = size;
        OnPlacementChanged();
    }

    internal bool IsSizeDriven => _drivenSize is not null;

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _sizeDelta = r._sizeDelta; _anchoredPosition = r._anchoredPosition;
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
