using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps its element over the part of its parent that lies in the screen's safe area (clear of notches and
/// rounded corners): its anchors follow the safe area, its offsets are zero. On a window's root it keeps the
/// window's content clear; the window's background and screen-wide backdrops take one with
/// <see cref="Extend"/> so that they still reach the screen's edges.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    /// <summary>Covers the whole screen instead, reaching out of a parent that is kept in the safe area.</summary>
    [Field] public bool Extend { get; set; }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled() => Fit();

    protected internal override void OnLateUpdate() => Fit();

    /// <summary>Places the element over the safe part of its parent now; it also does so every frame.</summary>
    public void Fit()
    {
        if (SceneObject.RectTransform is not { } rt || SceneObject.Parent?.RectTransform is not { } parent) return;
        Rect parentOnScreen = OnScreen(parent);
        if (!(parentOnScreen.Width > 0) || !(parentOnScreen.Height > 0)) return;
        ScreenInfo screen = SceneObject.Runtime.Screen;
        Rect target = Extend ? new Rect(0, 0, screen.Width, screen.Height) : screen.SafeArea;
        Vector2 min = (target.Min - parentOnScreen.Min) / parentOnScreen.Size;
        Vector2 max = (target.Max - parentOnScreen.Min) / parentOnScreen.Size;
        if (!Extend)
        {
            min = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
            max = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
        }
        if (Near(rt.AnchorMin, min) && Near(rt.AnchorMax, max) && rt.SizeDelta == Vector2.Zero && rt.AnchoredPosition == Vector2.Zero) return;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    // The parent's bounds in screen pixels, through the camera of its canvas when it has one.
    private Rect OnScreen(RectTransform parent)
    {
        Camera? camera = null;
        for (SceneObject? o = SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { Live: true } canvas) camera = canvas.RenderCamera;
        Span<Vector3> corners = stackalloc Vector3[4];
        parent.GetWorldCorners(corners);
        Vector2 a = RectGeometry.WorldToScreenPoint(camera, corners[0]), b = RectGeometry.WorldToScreenPoint(camera, corners[2]);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
}
