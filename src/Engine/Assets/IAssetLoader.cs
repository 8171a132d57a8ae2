namespace Engine;

/// <summary>
/// Where assets come from, by asset path ("Assets/Art/UI/Sprites/bar_fill.png") and kind (the asset's
/// type: <see cref="Texture2D"/>, <see cref="Sprite"/>, <see cref="TextAsset"/>, <see cref="Template"/>, ...).
/// Every load takes one reference on a handle shared by all loads of the same path and kind; the
/// caller gives it back with <see cref="AssetHandle.Release"/>. Templates resolve their
/// {"asset": path} references through the runtime's loader and hold them while their instance lives.
/// </summary>
public interface IAssetLoader
{
    /// <summary>Loads now; the handle is done when this returns. Null when the path is unknown (the loader logs why).</summary>
    AssetHandle? Load(string path, Type kind);

    /// <summary>Starts a load and returns its handle at once (it may already be done). Null when the path is unknown.</summary>
    AssetHandle? LoadAsync(string path, Type kind);
}

public static class AssetLoaderExtensions
{
    public static AssetHandle? Load<T>(this IAssetLoader loader, string path) where T : class => loader.Load(path, typeof(T));

    public static AssetHandle? LoadAsync<T>(this IAssetLoader loader, string path) where T : class => loader.LoadAsync(path, typeof(T));
}

/// <summary>Loads nothing: the default of a runtime created without assets.</summary>
internal sealed class NoAssets : IAssetLoader
{
    public static readonly NoAssets Instance = new();

    public AssetHandle? Load(string path, Type kind)
    {
        Log.Error("Failed to load asset '" + path + "': this engine has no asset loader.");
        return null;
    }

    public AssetHandle? LoadAsync(string path, Type kind) => Load(path, kind);
}
