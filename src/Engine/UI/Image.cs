using System.Numerics;

namespace Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>A part of the sprite from one side, <see cref="Image.FillAmount"/> of the whole.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

public enum FillOrigin
{
    /// <summary>From the left (horizontal) or the bottom (vertical).</summary>
    Start,

    /// <summary>From the right (horizontal) or the top (vertical).</summary>
    End,
}

/// <summary>
/// Draws a sprite (or a plain colour without one). At 100 sprite pixels per unit (the default) one
/// sprite pixel is one canvas unit; that sets the size of sliced borders and of <see cref="SetNativeSize"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite drawn; without one the image is a plain rect of its colour.</summary>
    [Field] public Sprite? Sprite { get; set; }
    /// <summary>How the sprite covers the rect (named so that it does not clash with a template's "type").</summary>
    [Field] public ImageType ImageType { get; set; }

    /// <summary>Simple and filled images keep the sprite's aspect ratio, centred in the rect.</summary>
    [Field] public bool PreserveAspect { get; set; }

    /// <summary>Sliced images draw their centre cell when true.</summary>
    [Field] public bool FillCenter { get; set; } = true;

    /// <summary>For a filled image: whether the part shown grows horizontally or vertically.</summary>
    [Field] public FillMethod FillMethod { get; set; }
    /// <summary>For a filled image: the side the part shown starts from.</summary>
    [Field] public FillOrigin FillOrigin { get; set; }

    /// <summary>For a filled image: the share shown, 0 to 1 (clamped; NaN is 0).</summary>
    [Field]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scales sliced borders: 2 draws them half as large.</summary>
    [Field] public float PixelsPerUnitMultiplier { get; set; } = 1f;

    protected internal override bool DrawsWithinRect => true;

    /// <summary>Sets the rect's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } sprite) return;
        float units = UnitsPerPixel(sprite, 1f);
        RectTransform rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.Rect.Width * units);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.Rect.Height * units);
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        Sprite? sprite = Sprite;
        Rect rect = context.Rect;
        Color color = DrawColor;
        if (sprite is null)
        {
            Rect unused = new(0, 0, 1, 1);
            if (ImageType == ImageType.Filled) rect = Fill(rect, ref unused);
            context.AddQuad(null, rect, new Rect(0, 0, 1, 1), color);
            return;
        }
        switch (ImageType)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                DrawSliced(context, sprite, rect, color);
                break;
            case ImageType.Filled:
            {
                if (PreserveAspect) rect = FitAspect(rect, sprite.Rect.Size);
                Rect pixels = sprite.Rect;
                rect = Fill(rect, ref pixels);
                if (rect.Width > 0 && rect.Height > 0) context.AddQuad(sprite.Texture, rect, Uv(sprite.Texture, pixels.XMin, pixels.YMin, pixels.XMax, pixels.YMax), color);
                break;
            }
            default:
            {
                if (PreserveAspect) rect = FitAspect(rect, sprite.Rect.Size);
                Rect p = sprite.Rect;
                context.AddQuad(sprite.Texture, rect, Uv(sprite.Texture, p.XMin, p.YMin, p.XMax, p.YMax), color);
                break;
            }
        }
    }

    // Cuts the rect, and the sprite's pixel rect with it, to the fill amount from the fill origin.
    private Rect Fill(Rect rect, ref Rect pixels)
    {
        float a = _fillAmount;
        bool fromEnd = FillOrigin == FillOrigin.End;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * a, pw = pixels.Width * a;
            pixels = new Rect(fromEnd ? pixels.XMax - pw : pixels.X, pixels.Y, pw, pixels.Height);
            return new Rect(fromEnd ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
        }
        float h = rect.Height * a, ph = pixels.Height * a;
        pixels = new Rect(pixels.X, fromEnd ? pixels.YMax - ph : pixels.Y, pixels.Width, ph);
        return new Rect(rect.X, fromEnd ? rect.YMax - h : rect.Y, rect.Width, h);
    }

    private void DrawSliced(in UiDrawContext context, Sprite sprite, Rect rect, Color color)
    {
        Vector4 border = sprite.Border;   // left, bottom, right, top in sprite pixels
        float units = UnitsPerPixel(sprite, PixelsPerUnitMultiplier);
        float left = border.X * units, bottom = border.Y * units, right = border.Z * units, top = border.W * units;
        // Borders wider than the rect shrink together so the corners meet instead of overlapping.
        if (left + right > rect.Width && left + right > 0) { float k = rect.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > rect.Height && bottom + top > 0) { float k = rect.Height / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        Rect p = sprite.Rect;
        Span<float> us = [p.XMin, p.XMin + border.X, p.XMax - border.Z, p.XMax];
        Span<float> vs = [p.YMin, p.YMin + border.Y, p.YMax - border.W, p.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                context.AddQuad(sprite.Texture, new Rect(xs[col], ys[row], w, h), Uv(sprite.Texture, us[col], vs[row], us[col + 1], vs[row + 1]), color);
            }
        }
    }

    private static float UnitsPerPixel(Sprite sprite, float multiplier)
    {
        float ppu = sprite.PixelsPerUnit * multiplier;
        return ppu > 0f ? 100f / ppu : 1f;
    }

    private static Rect FitAspect(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = size.X / size.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Center.Y - h * 0.5f, rect.Width, h);
    }

    /// <summary>Texture coordinates (top-left origin) of a pixel rect given bottom-up.</summary>
    private static Rect Uv(Texture texture, float x0, float y0, float x1, float y1)
    {
        float w = texture.Width, h = texture.Height;
        return new Rect(x0 / w, 1f - y1 / h, (x1 - x0) / w, (y1 - y0) / h);
    }
}
