using System.Collections;
using Engine;

public sealed partial class IResourcesManager
{
    private const string CodeFolderMark = "/_Lua/";

    /// <summary>How many script code assets the package has (paths containing "/_Lua/", in manifest order); remembers their paths.</summary>
    public int GetLuaCodeNumber()
    {
        _luaList ??= new List<string>();
        _luaList.Clear();
        if (Assets.AssetPackage.Current is not { } package)
        {
            Log.Error("Failed to list the script code: the engine does not load from an asset package.");
            return 0;
        }
        foreach (Assets.AssetInfo asset in package.AllAssets)
            if (asset.Path.Contains(CodeFolderMark, StringComparison.Ordinal)) _luaList.Add(asset.Path);
        return _luaList.Count;
    }

    /// <summary>
    /// A routine that loads every path <see cref="GetLuaCodeNumber"/> listed as text, hands each to
    /// <paramref name="onLoad"/>, keeps its handle, and waits a frame after the 1st, 101st, 201st, ...
    /// asset and once more after the last before it calls <paramref name="onFinish"/>.
    /// </summary>
    public IEnumerator LoadLuaCode(Action<LuaCode> onLoad, Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onLoad);
        ArgumentNullException.ThrowIfNull(onFinish);
        return LoadLuaCodeSteps(onLoad, onFinish);
    }

    private IEnumerator LoadLuaCodeSteps(Action<LuaCode> onLoad, Action onFinish)
    {
        List<string> paths = _luaList ??= new List<string>();
        _luaLoad ??= new List<AssetHandle>();
        for (int i = 0; i < paths.Count; i++)
        {
            string path = paths[i];
            AssetHandle handle = LoadNow(path, typeof(TextAsset));
            if (handle.AssetAs<TextAsset>() is not { } text)
            {
                handle.Release();
                throw new InvalidOperationException("Failed to load the script code '" + path + "': " + (handle.Error ?? "it is not a text asset") + ".");
            }
            onLoad(new LuaCode(path, text));
            _luaLoad.Add(handle);
            if (i % 100 == 0) yield return null;
        }
        yield return null;
        onFinish();
    }

    /// <summary>Gives back the script code's references and drops both lists; a second call does nothing.</summary>
    public void ReleaseLuaCode()
    {
        if (_luaLoad is null) return;
        foreach (AssetHandle handle in _luaLoad) handle.Release();
        _luaLoad = null;
        _luaList = null;
    }
}
