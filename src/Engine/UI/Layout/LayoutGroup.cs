using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the components that place their active children. A group lays out again when a setting, its
/// own size, the set of children or what their sizes come from changed since the last layout (checked
/// once a frame, after the updates, by a hash over those inputs), not every frame in full. A
/// <see cref="ContentSizeFitter"/> beside a group sizes the element to the group's preferred size first.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _children = new();
    private Vector4 _padding;
    private TextAlignment _childAlignment;
    private bool _dirty = true;
    private int _inputs;

    /// <summary>Space inside the edges, in canvas units: left, bottom, right, top (as sprite borders).</summary>
    [Field] public Vector4 Padding { get => _padding; set { _padding = value; SetDirty(); } }

    /// <summary>Where the children sit when they take less room than the element has.</summary>
    [Field] public TextAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>The size the children need with padding and spacing, as of the last layout.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>The group's rect transform (one is added when the object has none).</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected float PaddingLeft => _padding.X;
    protected float PaddingBottom => _padding.Y;
    protected float PaddingRight => _padding.Z;
    protected float PaddingTop => _padding.W;

    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    protected float AlignX => (int)_childAlignment % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    protected float AlignY => (int)_childAlignment / 3 * 0.5f;

    /// <summary>Lays out again at the end of this frame.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Lays out now: the fitter (if any) sizes the element, then the children are placed.</summary>
    public void Rebuild()
    {
        if (!Created) return;
        ITextMeasurer measurer = SceneObject.Runtime.Renderer.Measurer;
        CollectChildren();
        SizeAcross(_children, RectTransform.Rect);
        Vector2 preferred = ComputePreferred(_children, measurer);
        PreferredSize = preferred;
        if (SceneObject.GetComponent<ContentSizeFitter>() is { Live: true } fitter) fitter.Fit(preferred);
        Arrange(_children, RectTransform.Rect, measurer);
        _inputs = HashInputs();
        _dirty = false;
    }

    /// <summary>The preferred size for the current children, computed now.</summary>
    public Vector2 ComputePreferredSize()
    {
        CollectChildren();
        return ComputePreferred(_children, SceneObject.Runtime.Renderer.Measurer);
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled() => _dirty = true;

    protected internal override void OnLateUpdate()
    {
        if (_dirty || HashInputs() != _inputs) Rebuild();
    }

    /// <summary>
    /// Before measuring, gives the children the size they will have across the group where the group sets it,
    /// so text that wraps is measured at the width it gets in this layout, not the one before.
    /// </summary>
    protected virtual void SizeAcross(List<RectTransform> children, in Rect rect) { }

    protected abstract Vector2 ComputePreferred(List<RectTransform> children, ITextMeasurer measurer);

    /// <summary>Places the children inside <paramref name="rect"/> (the element's local rect).</summary>
    protected abstract void Arrange(List<RectTransform> children, in Rect rect, ITextMeasurer measurer);

    /// <summary>Places a child by its top-left corner, measured from the top-left corner of the element.</summary>
    protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        Vector2 pivot = child.Pivot;
        Vector2 corner = new(0f, 1f);
        if (child.AnchorMin != corner) child.AnchorMin = corner;
        if (child.AnchorMax != corner) child.AnchorMax = corner;
        Vector2 size = new(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        Vector2 position = new(left + pivot.X * width, -(top + (1f - pivot.Y) * height));
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    private void CollectChildren()
    {
        _children.Clear();
        List<SceneObject> objects = SceneObject.ChildList;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveSelf && !objects[i].IsDestroyed && objects[i].RectTransform is { } rt && !LayoutSizes.IsIgnored(objects[i])) _children.Add(rt);
    }

    private int HashInputs()
    {
        var hash = new HashCode();
        Rect own = RectTransform.Rect;
        hash.Add(own.Size);
        List<SceneObject> objects = SceneObject.ChildList;
        hash.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject child = objects[i];
            hash.Add(child);
            hash.Add(child.ActiveSelf);
            if (child.ActiveSelf && child.RectTransform is { } rt) LayoutSizes.AddSources(ref hash, rt, rt.RectWithin(own).Size);
        }
        return hash.ToHashCode();
    }
}
