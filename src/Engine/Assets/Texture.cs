namespace Engine;

/// <summary>Any texture.</summary>
public abstract class Texture : Asset
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }
    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Bilinear when true, nearest when false.</summary>
    public bool Smooth { get; set; } = true;
}

/// <summary>
/// A 2D texture with its pixels in memory (RGBA, 4 bytes a pixel, rows from the top). Backends upload
/// it and upload again when <see cref="Version"/> changes.
/// </summary>
public class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    /// <summary>A texture of the size, every pixel transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The width or height is not positive.</exception>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Increases at every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA, rows from the top. After changing them in place call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Tells the renderers the pixels changed, so they upload them again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the size and pixels (length must be width * height * 4).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Failed to set pixels: expected " + width + "x" + height + "x4 bytes, got " + rgba.Length + ".", nameof(rgba));
        _width = width;
        _height = height;
        _pixels = rgba;
        Version++;
    }

    /// <summary>The colour of the pixel at column <paramref name="x"/> and row <paramref name="y"/>, both from 0, rows from the top; keep them inside the texture (only a point past the last pixel raises).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets the pixel at column <paramref name="x"/> and row <paramref name="y"/> (from 0, rows from the top); channels are clamped to bytes. Call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * _width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes. Safe to call off the main thread.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageSizeCheck.Check(name, encoded);
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("Failed to decode image '" + name + "': " + ex.Message, ex);
        }
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        texture.SetPixels(image.Width, image.Height, image.Data);
        return texture;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "solid")
    {
        var texture = new Texture2D(width, height) { Name = name };
        var (r, g, b, a) = color.ToBytes();
        byte[] p = texture._pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
        return texture;
    }
}

/// <summary>
/// A region of a texture drawn by images: its rectangle in texture pixels (y up from the bottom, as
/// in UI space), a border for sliced drawing (left, bottom, right, top) and pixels per unit.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite of a rectangle of the texture, with a border for sliced drawing and the pixels per unit (100 unless given); it takes the texture's name.</summary>
    /// <exception cref="ArgumentNullException">The texture is nil.</exception>
    public Sprite(Texture texture, Rect rect, System.Numerics.Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite FromTexture(Texture texture, System.Numerics.Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border);

    /// <summary>The texture the sprite draws from.</summary>
    public Texture Texture { get; }
    /// <summary>The sprite's rectangle in texture pixels, y up from the bottom.</summary>
    public Rect Rect { get; }
    /// <summary>The border kept unstretched in sliced drawing: left, bottom, right, top, in pixels.</summary>
    public System.Numerics.Vector4 Border { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
}
