using Engine;

namespace Engine.Testing;

/// <summary>An asset loader over objects made by the test, counting references per path and kind.</summary>
public sealed class FixedAssets : IAssetLoader
{
    private readonly Func<string, Type, object?> _find;
    private readonly Dictionary<(string, Type), Handle> _handles = new();

    public FixedAssets(Func<string, Type, object?> find) => _find = find;

    /// <summary>One object at one path, found for its own type and the types it derives from.</summary>
    public FixedAssets(string path, object asset) : this((p, t) => p == path && t.IsInstanceOfType(asset) ? asset : null) { }

    public int References(string path, Type kind) => _handles.TryGetValue((path, kind), out Handle? h) ? h.ReferenceCount : 0;

    public AssetHandle? Load(string path, Type kind)
    {
        if (!_handles.TryGetValue((path, kind), out Handle? handle))
        {
            object? asset = _find(path, kind);
            if (asset is null) return null;
            handle = new Handle(path, kind, asset);
            _handles[(path, kind)] = handle;
        }
        handle.Retain();
        return handle;
    }

    public AssetHandle? LoadAsync(string path, Type kind) => Load(path, kind);

    private sealed class Handle : AssetHandle
    {
        private int _count;

        public Handle(string path, Type kind, object asset) : base(path, kind)
        {
            Asset = asset;
            Complete();
        }

        public override int ReferenceCount => _count;

        public override void Retain() => _count++;

        public override void Release()
        {
            if (_count > 0) _count--;
        }
    }
}
