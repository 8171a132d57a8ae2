using System.Numerics;

namespace Engine;

public enum FitMode
{
    /// <summary>The size on this axis is left alone.</summary>
    Unconstrained,

    /// <summary>The size on this axis follows the preferred size.</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its element to the preferred size on the chosen axes: the layout group beside it (so a scroll
/// view's content grows with its rows), else its label's text or its image's sprite. It writes only when
/// the size differs.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>Whether the width follows the preferred width.</summary>
    [Field] public FitMode HorizontalFit { get; set; }
    /// <summary>Whether the height follows the preferred height.</summary>
    [Field] public FitMode VerticalFit { get; set; }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnLateUpdate()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        if (SceneObject.GetComponent<LayoutGroup>() is { Live: true }) return;   // the group fits before it lays out
        if (SceneObject.RectTransform is not { } rt) return;
        Fit(LayoutSizes.Preferred(rt, SceneObject.Runtime.Renderer.Measurer));
    }

    /// <summary>Sets the chosen axes of the element's size to <paramref name="preferred"/>.</summary>
    public void Fit(Vector2 preferred)
    {
        if (SceneObject.RectTransform is not { } rt) return;
        Vector2 size = rt.Rect.Size;
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(size.X - preferred.X) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, preferred.X);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(size.Y - preferred.Y) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, preferred.Y);
    }
}
