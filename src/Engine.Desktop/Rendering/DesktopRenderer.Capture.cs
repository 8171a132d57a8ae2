namespace Engine.Desktop;

public sealed partial class DesktopRenderer
{
    /// <summary>The last drawn frame as a new texture (RGBA, rows from the top, opaque), or null before the first frame.</summary>
    public Texture2D? CaptureLastFrame()
    {
        if (_target is null || FramesDrawn == 0) return null;
        int w = _target.Width, h = _target.Height;
        var pixels = new byte[w * h * 4];
        // The target is stored top row first, as MonoGame keeps render targets on every platform.
        _target.GetData(pixels);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var texture = new Texture2D(w, h) { Name = "capture" };
        texture.SetPixels(w, h, pixels);
        return texture;
    }

    /// <summary>Blocks until the GPU has finished the last frame (reads one pixel back); for measuring.</summary>
    internal void WaitForGpu()
    {
        if (_target is null) return;
        var pixel = new byte[4];
        _target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), pixel, 0, 4);
    }
}
