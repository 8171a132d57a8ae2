using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over every camera, in screen pixels.</summary>
    ScreenOverlay,

    /// <summary>Placed in front of <see cref="Canvas.Camera"/> and drawn in its pass; an overlay when the camera is missing.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas (one with no canvas above it) sizes its rect to the screen (or
/// its camera's viewport) divided by <see cref="ScaleFactor"/> and places itself so that its children
/// land on the screen. Nested canvases are laid out and drawn as plain elements of their parent canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static int _nextSequence;

    private float _scaleFactor = 1f;
    private ScreenInfo? _subscribedScreen;

    [Field] public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas.</summary>
    [Field] public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera, in world units, for camera canvases.</summary>
    [Field] public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher orders draw over lower ones (and are hit first) among canvases of one pass.</summary>
    [Field] public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit; a <see cref="CanvasScaler"/> on the canvas sets it.</summary>
    [Field]
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (SceneObject? o = OwnerOrNull?.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { Live: true }) return false;
            return true;
        }
    }

    /// <summary>The camera this canvas is drawn and hit-tested with; null for overlays.</summary>
    public Camera? RenderCamera =>
        RenderMode == CanvasRenderMode.ScreenSpaceCamera && Camera is { } c && !c.IsDestroyed && c.IsActiveAndEnabled ? c : null;

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    internal int Sequence { get; private set; }

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled()
    {
        Sequence = _nextSequence++;
        EnabledCanvases.Add(this);
        _subscribedScreen = SceneObject.Runtime.Screen;
        _subscribedScreen.Resized += OnScreenResized;
        UpdateRoot();
    }

    protected internal override void OnDisabled()
    {
        EnabledCanvases.Remove(this);
        if (_subscribedScreen is not null) _subscribedScreen.Resized -= OnScreenResized;
        _subscribedScreen = null;
    }

    private void OnScreenResized(ScreenInfo screen) => UpdateRoot();

    /// <summary>
    /// Sizes and places a root canvas for the current screen, camera and scaler. Runs when the canvas is
    /// enabled, when the screen changes and before each hit test and drawing; it writes only on change.
    /// </summary>
    public void UpdateRoot()
    {
        if (IsDestroyed || OwnerOrNull is not { } owner || owner.RectTransform is not { } rt) return;
        if (!IsRootCanvas)
        {
            if (rt.IsSizeDriven) rt.DriveSize(null);
            return;
        }
        ScreenInfo screen = owner.Runtime.Screen;
        Camera? camera = RenderCamera;
        Rect pixels = camera?.PixelRect ?? new Rect(0, 0, screen.Width, screen.Height);
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        if (owner.GetComponent<CanvasScaler>() is { Live: true } scaler) ScaleFactor = scaler.ComputeScaleFactor(pixels.Size);

        float scale = _scaleFactor;
        Vector2 size = pixels.Size / scale;
        if (!rt.IsSizeDriven || rt.Rect.Size != size) rt.DriveSize(size);

        Matrix4x4 world;
        Vector2 pivot = rt.Pivot;
        if (camera is null)
        {
            world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(pixels.X + pivot.X * pixels.Width, pixels.Y + pivot.Y * pixels.Height, 0);
        }
        else
        {
            float distance = camera.Orthographic ? PlaneDistance : MathF.Max(PlaneDistance, camera.NearClip);
            float visibleHeight = camera.Orthographic
                ? 2f * camera.OrthographicSize
                : 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            float unit = visibleHeight * scale / pixels.Height;   // world units per canvas unit
            Vector2 offset = (pivot - new Vector2(0.5f)) * size * unit;
            world = Matrix4x4.CreateScale(unit) * Matrix4x4.CreateTranslation(offset.X, offset.Y, distance) * camera.Transform.LocalToWorld;
        }
        if (!NearlyEqual(rt.LocalToWorld, world)) rt.SetWorldMatrix(world);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        Matrix4x4 d = a - b;
        return MathF.Abs(d.M11) < e && MathF.Abs(d.M12) < e && MathF.Abs(d.M13) < e
            && MathF.Abs(d.M21) < e && MathF.Abs(d.M22) < e && MathF.Abs(d.M23) < e
            && MathF.Abs(d.M31) < e && MathF.Abs(d.M32) < e && MathF.Abs(d.M33) < e
            && MathF.Abs(d.M41) < e * 10 && MathF.Abs(d.M42) < e * 10 && MathF.Abs(d.M43) < e * 10;
    }

    /// <summary>Enabled root canvases in drawing order for one pass: sorting order, farther planes first, then enabling order.</summary>
    internal static void CollectRoots(Camera? camera, List<Canvas> into)
    {
        into.Clear();
        foreach (Canvas c in EnabledCanvases)
        {
            if (!c.Live) continue;
            if (!c.IsRootCanvas)
            {
                c.UpdateRoot();   // releases the size a former root drove
                continue;
            }
            if (c.RenderCamera != camera) continue;
            into.Add(c);
        }
        into.Sort(DrawOrder.Compare);
    }

    // A comparison delegate made once: sorting with a comparer object makes a new delegate per call.
    private static class DrawOrder
    {
        public static readonly Comparison<Canvas> Compare = static (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.PlaneDistance.CompareTo(a.PlaneDistance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        };
    }
}
