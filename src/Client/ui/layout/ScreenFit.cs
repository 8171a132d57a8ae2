using System.Numerics;
using Engine;

/// <summary>
/// Fits the root canvas to the screen's aspect ratio when created: between 16:9 and 20:9 the layout
/// takes the screen's own aspect at height 720; narrower screens get bars above and below, wider ones
/// at the sides, and the content area <see cref="target"/> shrinks by the bars. Sizes are size deltas,
/// so bars and target stretch with their parent. Always lays out for landscape; the stored preference
/// "hv" is read and kept in <see cref="IsVertical"/> for the scripts, and <see cref="Fit"/> offers the
/// portrait layout to whoever wants it.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    private const float Wide = 16f / 9f;
    private const float Widest = 20f / 9f;
    private const string VerticalKey = "hv";

    /// <summary>The content area.</summary>
    [Field] public RectTransform? target { get; set; }

    [Field] public SceneObject? zhedang_up { get; set; }
    [Field] public SceneObject? zhedang_down { get; set; }
    [Field] public SceneObject? zhedang_left { get; set; }
    [Field] public SceneObject? zhedang_right { get; set; }

    /// <summary>The stored "hv" preference read when created (0, the default, is false).</summary>
    public bool IsVertical { get; private set; }

    protected override void OnCreated()
    {
        IsVertical = Preferences.GetInt(VerticalKey, 0) != 0;
        Fit(portrait: false);
    }

    /// <summary>Lays the canvas, bars and content area out for the current screen.</summary>
    public void Fit(bool portrait)
    {
        ScreenInfo screen = EngineRuntime.Current.Screen;
        float l = Math.Max(screen.Width, screen.Height), s = Math.Min(screen.Width, screen.Height);
        if (!(s > 0f))
        {
            Log.Warning("ScreenFit: the screen has no size yet; the canvas keeps its layout.");
            return;
        }
        float a = l / s;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        if (scaler is null) Log.Warning("ScreenFit: " + SceneObject.Name + " has no canvas scaler; only the bars are laid out.");
        foreach (SceneObject? bar in new[] { zhedang_up, zhedang_down, zhedang_left, zhedang_right }) bar?.SetActive(false);
        if (portrait) FitPortrait(scaler, a, l, s);
        else FitLandscape(scaler, a, l, s);
    }

    private void FitLandscape(CanvasScaler? scaler, float a, float l, float s)
    {
        if (a < Wide)
        {
            float m = (1280f * s / l - 720f) / 2f;
            SetReference(scaler, new Vector2(1280f, 720f));
            ShowBar(zhedang_up, new Vector2(0f, m));
            ShowBar(zhedang_down, new Vector2(0f, m));
            SetTarget(new Vector2(0f, -2f * m));
        }
        else if (a <= Widest)
        {
            SetReference(scaler, new Vector2(a * 720f, 720f));
            SetTarget(Vector2.Zero);
        }
        else
        {
            float m = (720f * l / s - 1600f) / 2f;
            SetReference(scaler, new Vector2(1600f, 720f));
            ShowBar(zhedang_left, new Vector2(m, 0f));
            ShowBar(zhedang_right, new Vector2(m, 0f));
            SetTarget(new Vector2(-2f * m, 0f));
        }
    }

    private void FitPortrait(CanvasScaler? scaler, float a, float l, float s)
    {
        SetReference(scaler, a < Wide ? new Vector2(720f, 1280f) : new Vector2(720f, a * 720f));
        if (a < Wide)
        {
            float m = (1280f * s / l - 720f) / 2f;
            ShowBar(zhedang_left, new Vector2(m, 0f));
            ShowBar(zhedang_right, new Vector2(m, 0f));
            SetTarget(new Vector2(-2f * m, 0f));
        }
        else if (a > Widest)
        {
            float m = (720f * l / s - 1600f) / 2f;
            ShowBar(zhedang_up, new Vector2(0f, m));
            ShowBar(zhedang_down, new Vector2(0f, m));
        }
        else
        {
            SetTarget(Vector2.Zero);
        }
    }

    private static void SetReference(CanvasScaler? scaler, Vector2 reference)
    {
        if (scaler is not null) scaler.ReferenceResolution = reference;
    }

    private static void ShowBar(SceneObject? bar, Vector2 size)
    {
        if (bar is null) return;
        bar.SetActive(true);
        if (bar.RectTransform is { } rt) rt.SizeDelta = size;
    }

    private void SetTarget(Vector2 size)
    {
        if (target is not null) target.SizeDelta = size;
    }
}
