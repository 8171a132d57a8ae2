using Engine;

public sealed partial class IResourcesManager
{
    public void LoadUIPrefab(string uiName, string name, Action<SceneObject>? action) => Record(uiName, LoadNow(name, typeof(Template)), ResType.ui, action);

    public void LoadUIPrefabAsync(string uiName, string name, Action<SceneObject>? action) => LoadLater(uiName, name, typeof(Template), h => Record(uiName, h, ResType.ui, action));

    public void LoadModel(string uiName, string name, Action<SceneObject>? action) => Record(uiName, LoadNow(name, typeof(Template)), ResType.model, action);

    public void LoadModelAsync(string uiName, string name, Action<SceneObject>? action) => LoadLater(uiName, name, typeof(Template), h => Record(uiName, h, ResType.model, action));

    public void LoadSprite(string uiName, string name, Action<Sprite?>? action) => Record(uiName, LoadNow(name, typeof(Sprite)), ResType.sprite, false, action);

    public void LoadSpriteAsync(string uiName, string name, Action<Sprite?>? action) => LoadLater(uiName, name, typeof(Sprite), h => Record(uiName, h, ResType.sprite, false, action));

    public void LoadTexture(string uiName, string name, Action<Texture?>? action) => Record(uiName, LoadNow(name, typeof(Texture)), ResType.texture, true, action);

    public void LoadTextureAsync(string uiName, string name, Action<Texture?>? action) => LoadLater(uiName, name, typeof(Texture), h => Record(uiName, h, ResType.texture, true, action));

    public void LoadAudioClip(string uiName, string name, Action<AudioClip?>? action) => Record(uiName, LoadNow(name, typeof(AudioClip)), ResType.other, false, action);

    public void LoadAudioClipAsync(string uiName, string name, Action<AudioClip?>? action) => LoadLater(uiName, name, typeof(AudioClip), h => Record(uiName, h, ResType.other, false, action));

    public void LoadAnimClip(string uiName, string name, Action<AnimationClip?>? action) => Record(uiName, LoadNow(name, typeof(AnimationClip)), ResType.other, false, action);

    public void LoadAnimClipAsync(string uiName, string name, Action<AnimationClip?>? action) => LoadLater(uiName, name, typeof(AnimationClip), h => Record(uiName, h, ResType.other, false, action));

    public void LoadAnimController(string uiName, string name, Action<AnimatorController?>? action) => Record(uiName, LoadNow(name, typeof(AnimatorController)), ResType.other, true, action);

    public void LoadAnimControllerAsync(string uiName, string name, Action<AnimatorController?>? action) => LoadLater(uiName, name, typeof(AnimatorController), h => Record(uiName, h, ResType.other, true, action));

    /// <summary>Not recorded: the reference taken here is never given back by the manager.</summary>
    public void LoadMaterial(string name, Action<Material?>? action)
    {
        AssetHandle handle = LoadNow(name, typeof(Material));
        action?.Invoke(Checked<Material>(handle, derived: true));
    }

    /// <summary>The same synchronous load as <see cref="LoadMaterial"/>; the callback waits for the handle's completion signal.</summary>
    public void LoadMaterialAsync(string name, Action<Material?>? action)
    {
        AssetHandle handle = LoadNow(name, typeof(Material));
        handle.OnCompleted(h => action?.Invoke(Checked<Material>(h, derived: true)));
    }

    // A path the package does not have records nothing and never calls back; the package has logged it.
    private static void LoadLater(string uiName, string name, Type kind, Action<AssetHandle> then)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        ArgumentNullException.ThrowIfNull(name);
        Loader.LoadAsync(name, kind)?.OnCompleted(then);
    }

    private void Record(string uiName, AssetHandle handle, ResType type, Action<SceneObject>? action)
    {
        if (uiName is null) { handle.Release(); throw new ArgumentNullException(nameof(uiName)); }
        SceneObject instance = Instantiate(handle, null);
        AddLoad(uiName, new Res(handle, instance, type));
        action?.Invoke(instance);
    }

    private void Record<T>(string uiName, AssetHandle handle, ResType type, bool derived, Action<T?>? action) where T : class
    {
        if (uiName is null) { handle.Release(); throw new ArgumentNullException(nameof(uiName)); }
        T? value = Checked<T>(handle, derived);
        AddLoad(uiName, new Res(handle, value, type));
        action?.Invoke(value);
    }
}
