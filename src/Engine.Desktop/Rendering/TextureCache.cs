using System.Buffers;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Uploads engine textures on first use and again when their <see cref="Texture2D.Version"/> or size
/// changes. Uploads are released when the engine texture is destroyed, when it is collected without
/// being destroyed (swept now and then) and when the cache is disposed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int SweepInterval = 600;
    private readonly GraphicsDevice _device;
    private readonly HashSet<GpuTexture> _live = new();
    private int _framesSinceSweep;

    public TextureCache(GraphicsDevice device) => _device = device;

    public int LiveCount => _live.Count;

    /// <summary>The uploaded texture for <paramref name="texture"/>, or null when it cannot be drawn (destroyed).</summary>
    public XnaTexture? Get(Texture2D texture)
    {
        if (texture.IsDestroyed) return null;
        if (texture.BackendHandle is GpuTexture gpu && gpu.Owner == this && !gpu.IsDisposed)
        {
            if (gpu.Version != texture.Version || gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height) Upload(gpu, texture);
            return gpu.Texture;
        }
        // A handle from another renderer (an earlier window) is of no use to this device.
        if (texture.BackendHandle is IDisposable stale) stale.Dispose();
        var created = new GpuTexture(this, texture, new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color));
        Upload(created, texture);
        texture.BackendHandle = created;
        _live.Add(created);
        return created.Texture;
    }

    internal void Forget(GpuTexture gpu) => _live.Remove(gpu);

    /// <summary>Releases uploads whose engine texture was dropped without being destroyed.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepInterval) return;
        _framesSinceSweep = 0;
        foreach (GpuTexture gpu in _live.ToArray())
            if (!gpu.Source.TryGetTarget(out _)) gpu.Dispose();
    }

    private void Upload(GpuTexture gpu, Texture2D texture)
    {
        if (gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height)
        {
            gpu.Texture.Dispose();
            gpu.Texture = new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        byte[] pixels = texture.Pixels;
        byte[] premultiplied = ArrayPool<byte>.Shared.Rent(pixels.Length);
        try
        {
            Premultiply(pixels, premultiplied);
            gpu.Texture.SetData(premultiplied, 0, pixels.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(premultiplied);
        }
        gpu.Version = texture.Version;
        gpu.Uploads++;
    }

    /// <summary>Straight RGBA to premultiplied RGBA, so images and glyphs share one blend state.</summary>
    internal static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                output[i] = rgba[i]; output[i + 1] = rgba[i + 1]; output[i + 2] = rgba[i + 2]; output[i + 3] = 255;
                continue;
            }
            output[i] = (byte)((rgba[i] * a + 127) / 255);
            output[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            output[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            output[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (GpuTexture gpu in _live.ToArray())
        {
            if (gpu.Source.TryGetTarget(out Texture2D? source) && ReferenceEquals(source.BackendHandle, gpu)) source.BackendHandle = null;
            gpu.Dispose();
        }
        _live.Clear();
    }
}
