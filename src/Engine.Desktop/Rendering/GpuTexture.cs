using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// The uploaded copy of an engine texture, kept in its <see cref="Asset.BackendHandle"/> so that
/// destroying the texture releases it. Pixels are stored with premultiplied alpha.
/// </summary>
internal sealed class GpuTexture : IDisposable
{
    public GpuTexture(TextureCache owner, Texture2D source, XnaTexture texture)
    {
        Owner = owner;
        Source = new WeakReference<Texture2D>(source);
        Texture = texture;
    }

    public TextureCache Owner { get; }
    public WeakReference<Texture2D> Source { get; }
    public XnaTexture Texture { get; set; }
    public int Version { get; set; }
    public int Uploads { get; set; }
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Texture.Dispose();
        Owner.Forget(this);
    }
}
