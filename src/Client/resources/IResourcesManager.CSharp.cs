using Engine;

public sealed partial class IResourcesManager
{
    /// <summary>Host-side load of any kind, recorded nothing; with <paramref name="needInst"/> a copy of the object is handed on.</summary>
    [LuaBinding.LuaHidden]
    public void LoadAssetForCSharp<T>(string name, Action<T?> action, bool needInst = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        action(Hand<T>(LoadNow(name, KindFor<T>()), needInst));
    }

    [LuaBinding.LuaHidden]
    public void LoadAssetAsyncForCSharp<T>(string name, Action<T?> action, bool needInst = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        Loader.LoadAsync(name, KindFor<T>())?.OnCompleted(h => action(Hand<T>(h, needInst)));
    }

    // Scene objects come from object templates in the package.
    private static Type KindFor<T>() => typeof(T) == typeof(SceneObject) ? typeof(Template) : typeof(T);

    private static T? Hand<T>(AssetHandle handle, bool needInst) where T : class
    {
        object? value = handle.Asset;
        if (needInst)
        {
            value = value switch
            {
                Template template => template.Instantiate(),
                SceneObject obj => SceneObject.Instantiate(obj),
                _ => value,
            };
        }
        return value as T;
    }
}
