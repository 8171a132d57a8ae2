using System.Collections.Concurrent;
using Engine;

namespace Assets;

public sealed partial class AssetPackage
{
    private readonly Dictionary<(string Path, Type Kind), PackageHandle> _handles = new();
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<PackageHandle, int> _idleSince = new();
    private readonly ConcurrentQueue<PackageHandle> _decoded = new();
    private int _frame;

    /// <summary>Handles alive (loaded, loading or waiting to be unloaded).</summary>
    public int LoadedAssetCount => _handles.Count;

    /// <summary>Bundle files open.</summary>
    public int LoadedBundleCount => _bundles.Count;

    /// <summary>
    /// Loads <paramref name="path"/> as <paramref name="kind"/> now and takes one reference. Null (logged)
    /// when the path is in no loaded manifest or its bundle cannot be opened; a handle whose
    /// <see cref="Operation.Error"/> says why when the asset cannot be decoded.
    /// </summary>
    public AssetHandle? Load(string path, Type kind)
    {
        if (IsSheetSprite(path, kind)) return LoadSheetSprite(path, async: false);
        PackageHandle? handle = Acquire(path, kind, out bool created);
        if (handle is null) return null;
        if (created) Settle(handle, LoadNow(handle));
        else if (!handle.IsDone) FinishNow(handle);
        return handle;
    }

    /// <summary>
    /// Starts loading <paramref name="path"/> as <paramref name="kind"/> and takes one reference; the
    /// bytes are read and decoded off the main thread and the handle completes on the main thread in the
    /// package's step of a later frame (at once when the asset is already loaded). Null (logged) when the
    /// path is in no loaded manifest.
    /// </summary>
    public AssetHandle? LoadAsync(string path, Type kind)
    {
        if (IsSheetSprite(path, kind)) return LoadSheetSprite(path, async: true);
        PackageHandle? handle = Acquire(path, kind, out bool created);
        if (handle is null) return null;
        if (created)
        {
            handle.Decoding = Task.Run(() =>
            {
                try { handle.Decoded = ReadAndDecode(handle); }
                catch (Exception ex) { handle.DecodeError = ex.Message; }
                finally { _decoded.Enqueue(handle); }
            });
        }
        return handle;
    }

    public AssetHandle? Load<T>(string path) where T : class => Load(path, typeof(T));

    public AssetHandle? LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>
    /// Drops every handle and closes every bundle now, whoever still holds references (the restart's
    /// last step): loaded objects are destroyed, pending loads complete as failed.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (PackageHandle h in _handles.Values.ToArray())
        {
            if (!h.IsDone) h.Settle(null, "the asset package released everything");
            h.Drop();
        }
        _handles.Clear();
        _idleSince.Clear();
        foreach (LoadedBundle b in _bundles.Values) b.Dispose();
        _bundles.Clear();
    }

    internal void MarkIdle(PackageHandle handle) => _idleSince[handle] = _frame;

    internal void MarkInUse(PackageHandle handle) => _idleSince.Remove(handle);

    private PackageHandle? Acquire(string path, Type kind, out bool created)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(kind);
        ThrowIfNotMainThread("load '" + path + "'");
        created = false;
        if (_handles.TryGetValue((path, kind), out PackageHandle? existing))
        {
            existing.Retain();
            return existing;
        }
        if (!IsInitialized)
        {
            Log.Error("Failed to load asset '" + path + "': the asset package is not initialised.");
            return null;
        }
        if (!_assetsByPath.TryGetValue(path, out var found))
        {
            Log.Error("Failed to load asset '" + path + "': it is not in the current manifest.");
            return null;
        }
        LoadedBundle? bundle = OpenBundle(found.Bundle, path);
        if (bundle is null) return null;
        var handle = new PackageHandle(this, path, kind, bundle);
        bundle.Users++;
        _handles[(path, kind)] = handle;
        handle.Retain();
        created = true;
        return handle;
    }

    private LoadedBundle? OpenBundle(BundleInfo info, string forAsset)
    {
        if (_bundles.TryGetValue(info.Name, out LoadedBundle? open)) return open;
        var located = Files.Locate(info.Name, info.Size, info.Hash);
        if (located is null)
        {
            Log.Error("Failed to load asset '" + forAsset + "': its bundle '" + info.Name + "' is neither downloaded nor installed.");
            return null;
        }
        try
        {
            var bundle = new LoadedBundle(info, located.Value.Path, located.Value.Source);
            _bundles[info.Name] = bundle;
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Failed to load asset '" + forAsset + "': its bundle '" + info.Name + "' cannot be opened: " + ex.Message);
            return null;
        }
    }

    private static object ReadAndDecode(PackageHandle handle) =>
        AssetDecoder.Decode(handle.Path, handle.Kind, handle.Bundle.Read(handle.Path), handle.Bundle.Read);

    /// <summary>"sheet path#sprite name" asked for as a sprite, where the sheet is in the manifest.</summary>
    private bool IsSheetSprite(string path, Type kind) =>
        kind == typeof(Sprite) && path is not null && path.LastIndexOf(SpriteSheet.SpriteSeparator) is int at and > 0
        && !_assetsByPath.ContainsKey(path) && _assetsByPath.ContainsKey(path[..at]);

    /// <summary>A sprite of a sheet: its handle holds one reference on the sheet's handle, whose sprite it hands out.</summary>
    private AssetHandle? LoadSheetSprite(string path, bool async)
    {
        ThrowIfNotMainThread("load '" + path + "'");
        if (_handles.TryGetValue((path, typeof(Sprite)), out PackageHandle? existing))
        {
            existing.Retain();
            if (!async && !existing.IsDone && existing.Sheet is PackageHandle pendingSheet && !pendingSheet.IsDone) FinishNow(pendingSheet);
            return existing;
        }
        int at = path.LastIndexOf(SpriteSheet.SpriteSeparator);
        string sheetPath = path[..at], spriteName = path[(at + 1)..];
        AssetHandle? sheet = async ? LoadAsync(sheetPath, typeof(SpriteSheet)) : Load(sheetPath, typeof(SpriteSheet));
        if (sheet is null) return null;
        var handle = new PackageHandle(this, path, typeof(Sprite), ((PackageHandle)sheet).Bundle) { Sheet = sheet };
        handle.Bundle.Users++;
        _handles[(path, typeof(Sprite))] = handle;
        handle.Retain();
        sheet.OnCompleted(h =>
        {
            if (handle.Unloaded) return;
            Sprite? sprite = h.AssetAs<SpriteSheet>()?.Find(spriteName);
            string? error = sprite is not null ? null : h.Error ?? "the sheet '" + sheetPath + "' has no sprite '" + spriteName + "'";
            Settle(handle, (sprite, error));
        });
        return handle;
    }

    private static (object? Asset, string? Error) LoadNow(PackageHandle handle)
    {
        try
        {
            return (ReadAndDecode(handle), null);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or ArgumentException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>A synchronous load of an asset still decoding in the background waits for it.</summary>
    private static void FinishNow(PackageHandle handle)
    {
#pragma warning disable RS0030 // the script asked for the asset now: its decoding is short and already running
        handle.Decoding?.Wait();
#pragma warning restore RS0030
        Settle(handle, (handle.Decoded, handle.DecodeError));
    }

    private static void Settle(PackageHandle handle, (object? Asset, string? Error) result)
    {
        if (handle.IsDone) return;
        string? error = result.Error;
        object? asset = result.Asset;
        if (error is null && asset is not null && !handle.Kind.IsInstanceOfType(asset))
        {
            error = "it is a " + asset.GetType().Name + ", not a " + handle.Kind.Name;
            if (asset is EngineObject obj) EngineObject.Destroy(obj);
            asset = null;
        }
        if (error is not null) Log.Error("Failed to load asset '" + handle.Path + "' as " + handle.Kind.Name + ": " + error);
        handle.Settle(asset, error);
    }

    /// <summary>The package's step in the frame: completes decoded loads, then unloads idle assets whose delay is over.</summary>
    private void OnFrame()
    {
        _frame++;
        while (_decoded.TryDequeue(out PackageHandle? handle))
        {
            if (handle.Unloaded)
            {
                // Everything was released while it decoded: nobody will see it.
                if (handle.Decoded is Sprite sprite) EngineObject.Destroy(sprite.Texture);
                if (handle.Decoded is EngineObject orphan) EngineObject.Destroy(orphan);
                continue;
            }
            Settle(handle, (handle.Decoded, handle.DecodeError));
        }
        if (_idleSince.Count == 0) return;
        List<PackageHandle>? due = null;
        foreach ((PackageHandle h, int since) in _idleSince)
            if (h.IsDone && _frame - since >= _settings.UnloadDelayFrames) (due ??= new()).Add(h);
        if (due is null) return;
        foreach (PackageHandle h in due) Unload(h);
    }

    private void Unload(PackageHandle handle)
    {
        _idleSince.Remove(handle);
        _handles.Remove((handle.Path, handle.Kind));
        handle.Drop();
        LoadedBundle bundle = handle.Bundle;
        if (--bundle.Users > 0) return;
        if (_bundles.TryGetValue(bundle.Info.Name, out LoadedBundle? open) && ReferenceEquals(open, bundle)) _bundles.Remove(bundle.Info.Name);
        bundle.Dispose();
    }
}
