using Engine;

namespace Assets;

/// <summary>The package's shared handle of one asset path and kind.</summary>
internal sealed class PackageHandle : AssetHandle
{
    private readonly AssetPackage _package;
    private int _references;

    public PackageHandle(AssetPackage package, string path, Type kind, LoadedBundle bundle) : base(path, kind)
    {
        _package = package;
        Bundle = bundle;
    }

    public LoadedBundle Bundle { get; }

    /// <summary>The sheet a sprite of a sheet comes from; the sprite belongs to it.</summary>
    public AssetHandle? Sheet { get; init; }

    /// <summary>The background read and decode of an asynchronous load; it never faults.</summary>
    public Task? Decoding { get; set; }

    /// <summary>What the background decode produced, picked up on the main thread.</summary>
    public object? Decoded { get; set; }
    public string? DecodeError { get; set; }

    /// <summary>True once the package dropped it (unloaded after its last release, or everything released).</summary>
    public bool Unloaded { get; set; }

    public override int ReferenceCount => _references;

    public override void Retain()
    {
        if (Unloaded) throw new InvalidOperationException("The asset '" + Path + "' was unloaded; load it again.");
        if (_references++ == 0) _package.MarkInUse(this);
    }

    public override void Release()
    {
        if (Unloaded) return;
        if (_references == 0)
        {
            Log.Warning("The asset '" + Path + "' (" + Kind.Name + ") was released more often than it was loaded.");
            return;
        }
        if (--_references == 0) _package.MarkIdle(this);
    }

    /// <summary>Sets the loaded object and completes; the first of the synchronous wait and the frame's pickup wins.</summary>
    public void Settle(object? asset, string? error)
    {
        if (IsDone) return;
        Asset = asset;
        Complete(error);
    }

    public void Drop()
    {
        Unloaded = true;
        _references = 0;
        if (Sheet is { } sheet)
        {
            Asset = null;
            sheet.Release();
            return;
        }
        // A sprite's texture was made for it alone.
        if (Asset is Sprite sprite) EngineObject.Destroy(sprite.Texture);
        if (Asset is EngineObject obj) EngineObject.Destroy(obj);
        Asset = null;
    }
}
