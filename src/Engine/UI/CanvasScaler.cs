using System.Numerics;

namespace Engine;

public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>: one canvas unit is that many screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales a layout made for <see cref="CanvasScaler.ReferenceResolution"/> to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area fills the screen and may be cut.</summary>
    Shrink,
}

/// <summary>Decides the scale factor of the root canvas on the same object.</summary>
public sealed class CanvasScaler : Behaviour
{
    [Field] public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    [Field] public float ScaleFactor { get; set; } = 1f;
    [Field] public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    [Field] public ScreenMatchMode MatchMode { get; set; }

    /// <summary>0 follows the width, 1 the height; values between blend the two on a log scale.</summary>
    [Field] public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// The scale factor for a screen of <paramref name="screen"/> pixels. Blending on a log scale keeps
    /// the result symmetric: a screen twice as wide and half as high as the reference gives 1 at 0.5.
    /// </summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        float result;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            result = ScaleFactor;
        }
        else
        {
            Vector2 reference = ReferenceResolution;
            if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
            float w = screen.X / reference.X, h = screen.Y / reference.Y;
            result = MatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(w, h),
                ScreenMatchMode.Shrink => MathF.Max(w, h),
                _ => MathF.Exp(float.Lerp(MathF.Log(w), MathF.Log(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            };
        }
        return result > 0f && float.IsFinite(result) ? result : 1f;
    }

    protected internal override void OnEnabled() => OwnerOrNull?.GetComponent<Canvas>()?.UpdateRoot();

    protected internal override void OnDisabled() => OwnerOrNull?.GetComponent<Canvas>()?.UpdateRoot();
}
