using Engine;

/// <summary>
/// The scripts' asset service. Loads go through the asset package by path and kind; almost every load
/// is recorded under an owner key (as a rule the window's name) so that the window's assets and the
/// objects instantiated for it are released together. Released records wait in a queue and are freed
/// one per frame once <see cref="ReleaseAllRes"/> has run. Ownership: the manager holds one reference
/// per record and owns the scene objects it instantiated for records of kind ui, model and other; it
/// never unloads an asset itself. Main thread only.
/// </summary>
public sealed partial class IResourcesManager : Behaviour
{
    private List<string>? _luaList = new();
    private List<AssetHandle>? _luaLoad = new();
    private readonly Dictionary<string, List<Res>> _resLoad = new(StringComparer.Ordinal);
    private Dictionary<string, int> _uiList = new(StringComparer.Ordinal);
    private readonly Queue<Res> _unUesd = new();

    /// <summary>The live manager; set when the component is created.</summary>
    public static IResourcesManager? Instance { get; private set; }

    /// <summary>False until the first <see cref="ReleaseAllRes"/>; while false the release queue is not drained.</summary>
    public bool ReleaseAll { get; private set; }

    /// <summary>Records waiting in the release queue.</summary>
    public int QueuedReleaseCount => _unUesd.Count;

    /// <summary>The records of one owner key in load order (a copy), or an empty list.</summary>
    public IReadOnlyList<Res> RecordsOf(string uiName) => _resLoad.TryGetValue(uiName, out List<Res>? list) ? list.ToArray() : [];

    /// <summary>The owner keys with records.</summary>
    public IReadOnlyCollection<string> OwnerKeys => _resLoad.Keys;

    protected override void OnCreated()
    {
        Instance = this;
        _luaList = new List<string>();
        _luaLoad = new List<AssetHandle>();
        _resLoad.Clear();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Frees one released record a frame once everything has been released once.</summary>
    protected override void OnUpdate()
    {
        if (!ReleaseAll || !_unUesd.TryDequeue(out Res? res)) return;
        Free(res);
    }

    private static IAssetLoader Loader => EngineRuntime.Current.Assets;

    private void AddLoad(string uiName, Res res)
    {
        if (!_resLoad.TryGetValue(uiName, out List<Res>? list)) _resLoad[uiName] = list = new List<Res>();
        list.Add(res);
    }

    private static void Free(Res res)
    {
        if (res.obj is SceneObject obj && EngineObject.IsAlive(obj)) obj.Destroy();
        res.request.Release();
    }

    /// <summary>Loads now; a path the package does not have is an error raised to the caller (the package has logged why).</summary>
    private static AssetHandle LoadNow(string name, Type kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Loader.Load(name, kind)
            ?? throw new InvalidOperationException("Failed to load '" + name + "' as " + kind.Name + ": the asset package has no such asset.");
    }

    /// <summary>The loaded object when it is a <typeparamref name="T"/> (exactly, unless <paramref name="derived"/>), else null.</summary>
    private static T? Checked<T>(AssetHandle handle, bool derived) where T : class =>
        handle.Asset is T value && (derived || handle.Asset.GetType() == typeof(T)) ? value : null;

    /// <summary>
    /// Instantiates the template of a handle under <paramref name="parent"/> (null: the scene root). A
    /// handle without a template gives nothing to record: its reference goes back and the load fails.
    /// </summary>
    private static SceneObject Instantiate(AssetHandle handle, SceneObject? parent)
    {
        if (handle.AssetAs<Template>() is not { } template)
        {
            handle.Release();
            throw new InvalidOperationException("Failed to instantiate '" + handle.Path + "': " + (handle.Error ?? "it is not an object template") + ".");
        }
        try
        {
            return template.Instantiate(parent);
        }
        catch (TemplateException)
        {
            handle.Release();
            throw;
        }
    }
}
