using Engine;

public sealed partial class IResourcesManager
{
    /// <summary>Loads a window's template now, instantiates it at the scene root, records it under the owner key <paramref name="uiName"/> (kind ui) and passes the instance to <paramref name="action"/>.</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path, or it is not an object template.</exception>
    public void LoadUIPrefab(string uiName, string name, Action<SceneObject>? action) => Record(uiName, LoadNow(name, typeof(Template)), ResType.ui, action);

    /// <summary>As <see cref="LoadUIPrefab"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadUIPrefabAsync(string uiName, string name, Action<SceneObject>? action) => LoadLater(uiName, name, typeof(Template), h => Record(uiName, h, ResType.ui, action));

    /// <summary>Loads a model's template now, instantiates it at the scene root, records it under <paramref name="uiName"/> (kind model) and passes the instance to <paramref name="action"/>.</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path, or it is not an object template.</exception>
    public void LoadModel(string uiName, string name, Action<SceneObject>? action) => Record(uiName, LoadNow(name, typeof(Template)), ResType.model, action);

    /// <summary>As <see cref="LoadModel"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadModelAsync(string uiName, string name, Action<SceneObject>? action) => LoadLater(uiName, name, typeof(Template), h => Record(uiName, h, ResType.model, action));

    /// <summary>Loads a sprite now, records it under <paramref name="uiName"/> and passes it to <paramref name="action"/> (nil when the asset is not a sprite).</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path.</exception>
    public void LoadSprite(string uiName, string name, Action<Sprite?>? action) => Record(uiName, LoadNow(name, typeof(Sprite)), ResType.sprite, false, action);

    /// <summary>As <see cref="LoadSprite"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadSpriteAsync(string uiName, string name, Action<Sprite?>? action) => LoadLater(uiName, name, typeof(Sprite), h => Record(uiName, h, ResType.sprite, false, action));

    /// <summary>Loads a texture (or a texture kind such as a 2D texture) now, records it under <paramref name="uiName"/> and passes it to <paramref name="action"/> (nil when it is no texture).</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path.</exception>
    public void LoadTexture(string uiName, string name, Action<Texture?>? action) => Record(uiName, LoadNow(name, typeof(Texture)), ResType.texture, true, action);

    /// <summary>As <see cref="LoadTexture"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadTextureAsync(string uiName, string name, Action<Texture?>? action) => LoadLater(uiName, name, typeof(Texture), h => Record(uiName, h, ResType.texture, true, action));

    /// <summary>Loads an audio clip now, records it under <paramref name="uiName"/> and passes it to <paramref name="action"/> (nil when it is no clip).</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path.</exception>
    public void LoadAudioClip(string uiName, string name, Action<AudioClip?>? action) => Record(uiName, LoadNow(name, typeof(AudioClip)), ResType.other, false, action);

    /// <summary>As <see cref="LoadAudioClip"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadAudioClipAsync(string uiName, string name, Action<AudioClip?>? action) => LoadLater(uiName, name, typeof(AudioClip), h => Record(uiName, h, ResType.other, false, action));

    /// <summary>Loads an animation clip now, records it under <paramref name="uiName"/> and passes it to <paramref name="action"/> (nil when it is no clip).</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path.</exception>
    public void LoadAnimClip(string uiName, string name, Action<AnimationClip?>? action) => Record(uiName, LoadNow(name, typeof(AnimationClip)), ResType.other, false, action);

    /// <summary>As <see cref="LoadAnimClip"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadAnimClipAsync(string uiName, string name, Action<AnimationClip?>? action) => LoadLater(uiName, name, typeof(AnimationClip), h => Record(uiName, h, ResType.other, false, action));

    /// <summary>Loads an animator controller now, records it under <paramref name="uiName"/> and passes it to <paramref name="action"/> (nil when it is none).</summary>
    /// <exception cref="InvalidOperationException">The package has no asset at the path.</exception>
    public void LoadAnimController(string uiName, string name, Action<AnimatorController?>? action) => Record(uiName, LoadNow(name, typeof(AnimatorController)), ResType.other, true, action);

    /// <summary>As <see cref="LoadAnimController"/>, the callback when the load completes; a path the package lacks is logged and never calls back.</summary>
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
