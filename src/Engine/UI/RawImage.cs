namespace Engine;

/// <summary>How a raw image's texture meets a rect of another shape.</summary>
public enum RawImageAspect
{
    /// <summary>The texture is stretched over the whole rect.</summary>
    Stretch,

    /// <summary>The whole texture is shown at its aspect, centred; the rect's rest stays empty.</summary>
    Fit,

    /// <summary>The texture covers the whole rect at its aspect, centred; what does not fit is cut off.</summary>
    Cover,
}

/// <summary>Draws a texture, or a part of it, over the element's rect.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn over the rect; without one the image is a plain rect of its colour.</summary>
    [Field] public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions of its size with y up from the bottom.</summary>
    [Field] public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Whether the texture keeps its aspect in a rect of another shape (a background that covers any screen).</summary>
    [Field] public RawImageAspect Aspect { get; set; }

    /// <summary>
    /// Where the texture is drawn within <paramref name="rect"/> (local units) and the part of it drawn there
    /// (fractions, y up): <see cref="UvRect"/> as it is, narrowed or the rect shrunk as <see cref="Aspect"/> asks.
    /// </summary>
    public void GetPlacement(Rect rect, out Rect drawn, out Rect uv)
    {
        drawn = rect;
        uv = UvRect;
        if (Aspect == RawImageAspect.Stretch || Texture is not { } texture) return;
        float sourceW = uv.Width * texture.Width, sourceH = uv.Height * texture.Height;
        if (!(sourceW > 0) || !(sourceH > 0) || !(rect.Width > 0) || !(rect.Height > 0)) return;
        float source = sourceW / sourceH, target = rect.Width / rect.Height;
        if (Aspect == RawImageAspect.Fit)
        {
            drawn = target > source
                ? new Rect(rect.Center.X - rect.Height * source * 0.5f, rect.Y, rect.Height * source, rect.Height)
                : new Rect(rect.X, rect.Center.Y - rect.Width / source * 0.5f, rect.Width, rect.Width / source);
            return;
        }
        // Cover: the texture's middle part of the rect's aspect.
        uv = target > source
            ? new Rect(uv.X, uv.Center.Y - uv.Height * source / target * 0.5f, uv.Width, uv.Height * source / target)
            : new Rect(uv.Center.X - uv.Width * target / source * 0.5f, uv.Y, uv.Width * target / source, uv.Height);
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        GetPlacement(context.Rect, out Rect drawn, out Rect uv);
        context.AddQuad(Texture, drawn, new Rect(uv.X, 1f - uv.YMax, uv.Width, uv.Height), DrawColor);
    }
}
