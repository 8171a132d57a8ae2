namespace Engine.Desktop;

/// <summary>
/// What the renderer drew last, kept to see whether a new frame would draw the same picture: the screen's size,
/// each pass's camera (and how it clears), its items (textures by reference, with their version and sampler) and
/// its lines. A still screen then costs the frame's build but no redraw, which a software renderer pays by the pixel.
/// </summary>
internal sealed class FrameRepeat
{
    private readonly List<PassCopy> _passes = new();
    private int _passCount;
    private int _width, _height;
    private bool _valid;

    private sealed class PassCopy
    {
        public Camera? Camera;
        public CameraClear Clear;
        public Color ClearColor;
        public Rect PixelRect;
        public DrawItem[] Items = new DrawItem[64];
        public TextureState[] Textures = new TextureState[64];
        public int ItemCount;
        public LineSegment[] Lines = new LineSegment[16];
        public int LineCount;
    }

    /// <summary>Forgets the kept frame (the target was made again, the device changed).</summary>
    public void Forget() => _valid = false;

    /// <summary>Whether <paramref name="frame"/>'s passes, cameras and items are those drawn last, at the same size.</summary>
    public bool SameItems(RenderFrame frame, int width, int height)
    {
        if (!_valid || width != _width || height != _height || frame.PassCount != _passCount) return false;
        for (int p = 0; p < _passCount; p++)
        {
            RenderPass pass = frame.GetPass(p);
            PassCopy copy = _passes[p];
            if (!ReferenceEquals(pass.Camera, copy.Camera)) return false;
            if (pass.Camera is { } camera && (camera.Clear != copy.Clear || camera.ClearColor != copy.ClearColor || camera.PixelRect != copy.PixelRect)) return false;
            ReadOnlySpan<DrawItem> items = pass.Items.Items;
            if (items.Length != copy.ItemCount) return false;
            for (int i = 0; i < items.Length; i++)
                if (!Same(items[i], copy.Items[i], copy.Textures[i])) return false;
        }
        return true;
    }

    /// <summary>Whether the passes' lines (drawn by the cameras' after-render callbacks) are those drawn last.</summary>
    public bool SameLines(RenderFrame frame)
    {
        for (int p = 0; p < _passCount; p++)
        {
            ReadOnlySpan<LineSegment> lines = frame.GetPass(p).Lines.Segments;
            PassCopy copy = _passes[p];
            if (!lines.SequenceEqual(copy.Lines.AsSpan(0, copy.LineCount))) return false;
        }
        return true;
    }

    /// <summary>Keeps <paramref name="frame"/> as the one drawn last.</summary>
    public void Keep(RenderFrame frame, int width, int height)
    {
        _width = width;
        _height = height;
        _passCount = frame.PassCount;
        while (_passes.Count < _passCount) _passes.Add(new PassCopy());
        for (int p = 0; p < _passCount; p++)
        {
            RenderPass pass = frame.GetPass(p);
            PassCopy copy = _passes[p];
            copy.Camera = pass.Camera;
            if (pass.Camera is { } camera)
            {
                copy.Clear = camera.Clear;
                copy.ClearColor = camera.ClearColor;
                copy.PixelRect = camera.PixelRect;
            }
            ReadOnlySpan<DrawItem> items = pass.Items.Items;
            if (copy.Items.Length < items.Length)
            {
                copy.Items = new DrawItem[items.Length];
                copy.Textures = new TextureState[items.Length];
            }
            items.CopyTo(copy.Items);
            // Items past the count would keep textures and texts alive; they are cleared.
            Array.Clear(copy.Items, items.Length, copy.ItemCount > items.Length ? copy.ItemCount - items.Length : 0);
            copy.ItemCount = items.Length;
            for (int i = 0; i < items.Length; i++)
                copy.Textures[i] = items[i].Texture is { } texture ? TextureState.Of(texture) : default;
            ReadOnlySpan<LineSegment> lines = pass.Lines.Segments;
            if (copy.Lines.Length < lines.Length) copy.Lines = new LineSegment[lines.Length];
            lines.CopyTo(copy.Lines);
            copy.LineCount = lines.Length;
        }
        for (int p = _passCount; p < _passes.Count; p++) _passes[p].Camera = null;
        _valid = true;
    }

    /// <summary>What of a texture changes its pixels on screen: new pixels move its version; a destroyed one is not drawn.</summary>
    internal readonly record struct TextureState(int Version, bool Smooth, bool Destroyed, int Width, int Height)
    {
        public static TextureState Of(Texture texture) =>
            new(texture is Texture2D t2d ? t2d.Version : 0, texture.Smooth, texture.IsDestroyed, texture.Width, texture.Height);
    }

    private static bool Same(in DrawItem a, in DrawItem b, in TextureState texture) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture)
        && (a.Texture is null || TextureState.Of(a.Texture) == texture)
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Uv2 == b.Uv2 && a.Uv3 == b.Uv3
        && a.Color == b.Color && a.HasClip == b.HasClip && a.Clip == b.Clip
        && ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Position == b.Position && a.Width == b.Width;
}
