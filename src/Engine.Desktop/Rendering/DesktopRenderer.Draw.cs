using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

public sealed partial class DesktopRenderer
{
    /// <summary>
    /// Draws <paramref name="frame"/> into the target (<paramref name="width"/> x <paramref name="height"/>
    /// pixels); after each camera's pass <paramref name="runtime"/> (when given) hears that the camera rendered.
    /// Items draw in list order, one call per run of equal texture, sampler and clip; frames from
    /// <see cref="RenderFrameBuilder"/> come ordered for that already (<see cref="Engine.DrawList.OrderForBatching"/>).
    /// </summary>
    public void DrawFrame(RenderFrame frame, int width, int height, EngineRuntime? runtime = null)
    {
        if (_device is null || _batcher is null) throw new InvalidOperationException("Failed to draw a frame: the renderer has no graphics device.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Failed to draw a frame: the screen has no area.");
        EnsureTarget(width, height);
        _device.SetRenderTarget(_target);
        _device.Viewport = new Viewport(0, 0, width, height);
        _device.Clear(XnaColor.Black);
        _batcher.Begin(width, height);
        try
        {
            for (int p = 0; p < frame.PassCount; p++)
            {
                RenderPass pass = frame.GetPass(p);
                if (pass.Camera is { } camera) ClearFor(camera, width, height);
                DrawList(pass.Items, height);
                _batcher.Flush();
                if (pass.Camera is not { } drawn) continue;
                runtime?.NotifyCameraRendered(drawn, pass);
                DrawLines(pass.Lines, drawn.PixelRect);
            }
        }
        finally
        {
            _device.SetRenderTarget(null);
            LastFrameDrawCalls = _batcher.DrawCalls;
            FramesDrawn++;
            PictureVersion++;
            _textures!.EndFrame();
        }
    }

    /// <summary>Draws the GUI pass's list over the frame drawn last, in the same target.</summary>
    public void RenderGui(EngineRuntime runtime, DrawList gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (_device is null || _batcher is null || _target is null || gui.Count == 0) return;
        if (_repeated)
        {
            // The frame was not drawn again, but the target already holds it without a GUI: draw it now, under the GUI.
            _repeated = false;
            DrawFrame(LastFrame, _target.Width, _target.Height);
            _repeat.Keep(LastFrame, _target.Width, _target.Height);
        }
        _guiDrawn = true;
        int calls = LastFrameDrawCalls;
        _device.SetRenderTarget(_target);
        _device.Viewport = new Viewport(0, 0, _target.Width, _target.Height);
        _batcher.Begin(_target.Width, _target.Height);
        try
        {
            DrawList(gui, _target.Height);
            _batcher.Flush();
        }
        finally
        {
            _device.SetRenderTarget(null);
            LastFrameDrawCalls = calls + _batcher.DrawCalls;
            PictureVersion++;
        }
    }

    private void ClearFor(Camera camera, int width, int height)
    {
        if (camera.Clear != CameraClear.SolidColor) return;
        Rect screen = new(0, 0, width, height);
        Rect r = camera.PixelRect.Intersect(screen);
        if (r.IsEmpty) return;
        Color colour = camera.ClearColor with { A = 1f };
        if (r == screen)
        {
            _batcher!.Flush();
            _device!.Clear(ToXna(colour));
            return;
        }
        // A device clear ignores the viewport; a part of the screen is cleared with an opaque quad.
        _clearQuad.Clear();
        _clearQuad.AddRect(null, r, new Rect(0, 0, 1, 1), colour, null);
        _batcher!.SetState(SamplerState.PointClamp, null);
        _batcher.AddQuad(_white!, _clearQuad[0], ToXna(colour));
    }

    private void DrawList(DrawList list, int height)
    {
        QuadBatcher batcher = _batcher!;
        ReadOnlySpan<DrawItem> items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem item = ref items[i];
            if (item.HasClip && item.Clip.IsEmpty) continue;
            Rect? clip = item.HasClip ? item.Clip : null;
            if (item.Kind == DrawItemKind.Quad)
            {
                XnaTexture? texture = Resolve(item.Texture, out bool smooth);
                if (texture is null) continue;
                batcher.SetState(smooth ? SamplerState.LinearClamp : SamplerState.PointClamp, clip);
                batcher.AddQuad(texture, item, ToXna(item.Color));
            }
            else
            {
                DrawText(item, clip, height);
            }
            if (DrawItemsSeparately) batcher.Flush();
        }
    }

    /// <summary>A camera's lines as thin quads of the white texture, kept inside the camera's viewport.</summary>
    private void DrawLines(LineList lines, Rect viewport)
    {
        if (lines.Count == 0) return;
        _batcher!.SetState(SamplerState.LinearClamp, viewport);
        DrawItem quad = default;
        quad.Kind = DrawItemKind.Quad;
        foreach (LineSegment segment in lines.Segments)
        {
            LineList.Corners(segment, out quad.P0, out quad.P1, out quad.P2, out quad.P3);
            _batcher.AddQuad(_white!, quad, ToXna(segment.Color));
        }
        _batcher.Flush();
    }

    private void DrawText(in DrawItem item, Rect? clip, int height)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var font = _fonts.Sized(item.Font, item.FontSize);
        if (font is null) return;
        _batcher!.SetState(SamplerState.LinearClamp, clip);
        float scale = item.FontSize > FontLibrary.MaxSize ? item.FontSize / FontLibrary.MaxSize : 1f;
        try
        {
            font.DrawText(_batcher, item.Text, new Microsoft.Xna.Framework.Vector2(item.Position.X, height - item.Position.Y), ToXna(item.Color),
                scale: new Microsoft.Xna.Framework.Vector2(scale, scale));
        }
        catch (Exception ex) when (!_warnedText)
        {
            // Keep the frame going; one report is enough for a text that keeps failing every frame.
            _warnedText = true;
            Log.Error("Failed to draw text '" + item.Text + "': " + ex.Message);
        }
    }

    private XnaTexture? Resolve(Texture? texture, out bool smooth)
    {
        smooth = texture?.Smooth ?? true;
        switch (texture)
        {
            case null:
                return _white;
            case Texture2D t2d:
                return _textures!.Get(t2d);
            default:
                if (!_warnedTextureKind)
                {
                    _warnedTextureKind = true;
                    Log.Warning("Failed to draw texture '" + texture.Name + "': " + texture.GetType().Name + " has no pixels to upload.");
                }
                return null;
        }
    }

    /// <summary>Engine colour to premultiplied bytes, clamped.</summary>
    internal static XnaColor ToXna(Color c)
    {
        float a = Math.Clamp(float.IsNaN(c.A) ? 0f : c.A, 0f, 1f);
        static float Ch(float v) => Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        return new XnaColor(Ch(c.R) * a, Ch(c.G) * a, Ch(c.B) * a, a);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target is not null && _target.Width == width && _target.Height == height) return;
        _repeat.Forget();
        _target?.Dispose();
        _target = new RenderTarget2D(_device!, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>Shows the last drawn frame in the window's back buffer, scaled into <paramref name="mapping"/>'s viewport.</summary>
    internal void Present(ScreenMapping mapping)
    {
        if (_device is null) return;
        _device.SetRenderTarget(null);
        _device.Viewport = new Viewport(0, 0, mapping.WindowWidth, mapping.WindowHeight);
        _device.Clear(XnaColor.Black);
        if (_target is null || _presenter is null) return;
        var (x, y, w, h) = mapping.Viewport;
        bool exact = w == _target.Width && h == _target.Height;
        _presenter.Begin(SpriteSortMode.Immediate, BlendState.Opaque, exact ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _presenter.Draw(_target, new Microsoft.Xna.Framework.Rectangle(x, y, w, h), XnaColor.White);
        _presenter.End();
    }

}
