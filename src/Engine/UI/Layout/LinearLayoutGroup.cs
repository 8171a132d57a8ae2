using System.Numerics;

namespace Engine;

/// <summary>
/// Places the children one after another along one axis with <see cref="Spacing"/> between them. With
/// a size controlled, children take their preferred size on that axis; force-expand then shares out
/// the room left along the axis, or stretches them across it.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;

    /// <summary>The gap between children along the axis, in canvas units.</summary>
    [Field] public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Whether the children take their preferred width.</summary>
    [Field] public bool ControlChildWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    /// <summary>Whether the children take their preferred height.</summary>
    [Field] public bool ControlChildHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    /// <summary>Whether the children share out the spare width (a row) or stretch to the full width (a column).</summary>
    [Field] public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }
    /// <summary>Whether the children share out the spare height (a column) or stretch to the full height (a row).</summary>
    [Field] public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    /// <summary>True for a column (top to bottom), false for a row (left to right).</summary>
    protected abstract bool IsVertical { get; }

    protected override Vector2 ComputePreferred(List<RectTransform> children, ITextMeasurer measurer)
    {
        float along = 0f, across = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 size = ChildSize(children[i], measurer);
            along += IsVertical ? size.Y : size.X;
            across = MathF.Max(across, IsVertical ? size.X : size.Y);
        }
        if (children.Count > 1) along += _spacing * (children.Count - 1);
        return IsVertical
            ? new Vector2(across + PaddingLeft + PaddingRight, along + PaddingTop + PaddingBottom)
            : new Vector2(along + PaddingLeft + PaddingRight, across + PaddingTop + PaddingBottom);
    }

    protected override void SizeAcross(List<RectTransform> children, in Rect rect)
    {
        bool controlAcross = IsVertical ? _controlWidth : _controlHeight, expandAcross = IsVertical ? _expandWidth : _expandHeight;
        if (!controlAcross || !expandAcross) return;
        float across = IsVertical ? rect.Width - PaddingLeft - PaddingRight : rect.Height - PaddingTop - PaddingBottom;
        RectTransform.Axis axis = IsVertical ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical;
        for (int i = 0; i < children.Count; i++)
            if (MathF.Abs((IsVertical ? children[i].Rect.Width : children[i].Rect.Height) - across) > 0.001f) children[i].SetSizeWithCurrentAnchors(axis, across);
    }

    protected override void Arrange(List<RectTransform> children, in Rect rect, ITextMeasurer measurer)
    {
        int n = children.Count;
        if (n == 0) return;
        float innerWidth = rect.Width - PaddingLeft - PaddingRight, innerHeight = rect.Height - PaddingTop - PaddingBottom;
        float innerAlong = IsVertical ? innerHeight : innerWidth, innerAcross = IsVertical ? innerWidth : innerHeight;
        bool controlAlong = IsVertical ? _controlHeight : _controlWidth, controlAcross = IsVertical ? _controlWidth : _controlHeight;
        bool expandAlong = IsVertical ? _expandHeight : _expandWidth, expandAcross = IsVertical ? _expandWidth : _expandHeight;
        float alignAlong = IsVertical ? AlignY : AlignX, alignAcross = IsVertical ? AlignX : AlignY;

        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++)
        {
            Vector2 size = ChildSize(children[i], measurer);
            total += IsVertical ? size.Y : size.X;
        }
        float extra = controlAlong && expandAlong && total < innerAlong ? (innerAlong - total) / n : 0f;
        if (extra > 0f) total = innerAlong;
        float at = (IsVertical ? PaddingTop : PaddingLeft) + MathF.Max(0f, innerAlong - total) * alignAlong;
        for (int i = 0; i < n; i++)
        {
            RectTransform child = children[i];
            Vector2 size = ChildSize(child, measurer);
            float along = (IsVertical ? size.Y : size.X) + extra;
            float across = controlAcross && expandAcross ? innerAcross : IsVertical ? size.X : size.Y;
            float acrossAt = (IsVertical ? PaddingLeft : PaddingTop) + (innerAcross - across) * alignAcross;
            if (IsVertical) Place(child, acrossAt, at, across, along);
            else Place(child, at, acrossAt, along, across);
            at += along + _spacing;
        }
    }

    /// <summary>The child's size: preferred on the controlled axes, its own on the others.</summary>
    private Vector2 ChildSize(RectTransform child, ITextMeasurer measurer)
    {
        Vector2 own = child.Rect.Size;
        if (!_controlWidth && !_controlHeight) return own;
        Vector2 preferred = LayoutSizes.Preferred(child, measurer);
        return new Vector2(_controlWidth ? preferred.X : own.X, _controlHeight ? preferred.Y : own.Y);
    }
}
