using Engine;

namespace Launcher;

/// <summary>
/// Resolves template asset paths ("Assets/Art/...") to files under a data folder: images as textures
/// or sprites, fonts, and other files as text assets. Each file is loaded once per type.
/// </summary>
internal sealed class FolderAssets : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<(string, Type), object?> _loaded = new();

    public FolderAssets(string root) => _root = Path.GetFullPath(root);

    public object? Resolve(string assetPath, Type type)
    {
        if (_loaded.TryGetValue((assetPath, type), out object? cached) && cached is not EngineObject { IsDestroyed: true }) return cached;
        object? asset = Load(assetPath, type);
        _loaded[(assetPath, type)] = asset;
        return asset;
    }

    private object? Load(string assetPath, Type type)
    {
        string? file = FileOf(assetPath);
        if (file is null || !File.Exists(file))
        {
            Log.Error("Failed to load asset '" + assetPath + "': no such file under '" + _root + "'.");
            return null;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string name = Path.GetFileNameWithoutExtension(file);
            if (type == typeof(Sprite)) return Sprite.FromTexture(Texture2D.Decode(name, bytes));
            if (type.IsAssignableFrom(typeof(Texture2D))) return Texture2D.Decode(name, bytes);
            if (type == typeof(Font)) return new Font(name, bytes);
            if (type == typeof(TextAsset)) return new TextAsset(name, bytes);
            Log.Error("Failed to load asset '" + assetPath + "': " + type.Name + " assets are not loaded from files.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Failed to load asset '" + assetPath + "': " + ex.Message);
            return null;
        }
    }

    /// <summary>The file for an asset path, or null when the path would leave the data folder.</summary>
    private string? FileOf(string assetPath)
    {
        string full = Path.GetFullPath(Path.Combine(_root, assetPath.Replace('\\', '/')));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
