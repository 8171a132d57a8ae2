using Engine;

/// <summary>
/// Pools of reusable scene objects made from object templates, keyed by the template's asset path;
/// a pooled object is given back by itself, its name being its pool's path. Idle objects live under the
/// inactive root "PoolManager", kept across scene loads. The pools hold their template's load handle
/// for the life of the client. Main thread only.
/// </summary>
public sealed class PoolManager
{
    private static PoolManager? _instance;

    private readonly SceneObject _root;
    private Dictionary<string, Pool>? _str2Pool = new(StringComparer.Ordinal);
    private Dictionary<string, bool>? _str2load = new(StringComparer.Ordinal);

    private PoolManager()
    {
        _root = new SceneObject("PoolManager");
        SceneObject.KeepAcrossLoads(_root);
        _root.SetActive(false);
    }

    /// <summary>
    /// The current manager; the first use (and the first after <see cref="Dispose"/>, or after its holder was
    /// destroyed with the engine or by a script) makes a new one.
    /// </summary>
    public static PoolManager Instance => _instance is { _root.IsDestroyed: false } live ? live : _instance = new PoolManager();

    /// <summary>The holder of all pools.</summary>
    public SceneObject Root => _root;

    private Dictionary<string, Pool> Pools => _str2Pool ??= new Dictionary<string, Pool>(StringComparer.Ordinal);

    private Dictionary<string, bool> Loading => _str2load ??= new Dictionary<string, bool>(StringComparer.Ordinal);

    /// <summary>The pool of a path, or null.</summary>
    public Pool? GetPool(string name) => Pools.GetValueOrDefault(name);

    /// <summary>Makes the pool of <paramref name="name"/> unless it exists; always true (a missing template is logged). <paramref name="dontDestory"/> has no effect.</summary>
    public bool InitPool(string name, int size, PoolInflationType type = PoolInflationType.DOUBLE, bool dontDestory = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Pools.ContainsKey(name)) return true;
        SceneObject? instance = Instantiate(EngineRuntime.Current.Assets.Load(name, typeof(Template)));
        if (instance is null)
        {
            Log.Error("InitPoo-l failed, cause cannot find prefab :" + name);
            return true;
        }
        Pools[name] = new Pool(name, instance, _root, size, type);
        return true;
    }

    /// <summary>As <see cref="InitPool"/> with a pool that grows by a fixed step (<see cref="PoolInflationType.INCREMENT"/>); always true.</summary>
    public bool InitIncreamentPool(string name, int size) => InitPool(name, size, PoolInflationType.INCREMENT, false);

    /// <summary>
    /// Makes the pool from an asynchronously loaded template. A call for a path already loading is ignored
    /// (its <paramref name="onFinish"/> is never called); for an existing pool <paramref name="onFinish"/> runs at once.
    /// </summary>
    public void InitPoolAsync(string name, int size, Action? onFinish = null, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Loading.ContainsKey(name)) return;
        if (Pools.ContainsKey(name))
        {
            onFinish?.Invoke();
            return;
        }
        Loading[name] = true;
        AssetHandle? handle = EngineRuntime.Current.Assets.LoadAsync(name, typeof(Template));
        if (handle is null)
        {
            // The package knows no such path (and has said so): nothing will complete, so the path is free again.
            Loading.Remove(name);
            Log.Error("InitPool failed, cause cannot find prefab :" + name);
            return;
        }
        handle.OnCompleted(h =>
        {
            if (_instance != this) return;   // disposed while it loaded
            SceneObject? instance = Instantiate(h);
            Loading.Remove(name);
            if (instance is null)
            {
                Log.Error("InitPool failed, cause cannot find prefab :" + name);
                return;
            }
            if (!Pools.ContainsKey(name)) Pools[name] = new Pool(name, instance, _root, size, type);
            else SceneObject.DestroyImmediate(instance);
            onFinish?.Invoke();
        });
    }

    /// <summary>Takes an object from the pool of <paramref name="name"/>, making the pool first when <paramref name="autoCreate"/> is above 0; null without a pool.</summary>
    public SceneObject? GetObjectFromPool(string name, bool autoActive = true, int autoCreate = 0, Action<SceneObject>? onFinish = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (autoCreate > 0 && !Pools.ContainsKey(name)) InitPool(name, autoCreate, PoolInflationType.INCREMENT, false);
        if (!Pools.TryGetValue(name, out Pool? pool)) return null;
        SceneObject? obj = pool.Pop(autoActive);
        if (obj is not null) onFinish?.Invoke(obj);
        return obj;
    }

    /// <summary>As <see cref="GetObjectFromPool"/>, delivering to <paramref name="onFinish"/> once the pool exists.</summary>
    public void GetObjectFromPoolAsync(string name, bool autoActive = true, int autoCreate = 0, Action<SceneObject>? onFinish = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Pools.TryGetValue(name, out Pool? pool))
        {
            Deliver(pool.Pop(autoActive), onFinish);
            return;
        }
        if (autoCreate <= 0) return;
        InitPoolAsync(name, autoCreate, () =>
        {
            if (Pools.TryGetValue(name, out Pool? made)) Deliver(made.Pop(autoActive), onFinish);
        }, PoolInflationType.INCREMENT);
    }

    /// <summary>Whether a pool of the path exists (false for nil).</summary>
    public bool IsPoolExist(string name) => name is not null && Pools.ContainsKey(name);

    /// <summary>Gives an object back to the pool of its name; false (and untouched) when no pool has that name.</summary>
    public bool Collect(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) throw new ArgumentNullException(nameof(obj), "The scene object to collect must not be null.");
        if (!Pools.TryGetValue(obj.Name, out Pool? pool)) return false;
        pool.Push(obj);
        return true;
    }

    /// <summary>Resets the node's scale, hides its object, moves it to the scene root and gives the object back.</summary>
    public bool Collect(Transform node)
    {
        if (!EngineObject.IsAlive(node)) throw new ArgumentNullException(nameof(node), "The node to collect must not be null.");
        node.LocalScale = System.Numerics.Vector3.One;
        SceneObject obj = node.SceneObject;
        obj.SetActive(false);
        obj.SetParent(null);
        return Collect(obj);
    }

    /// <summary>Destroys every pool; objects in use stay where they are and find no pool when given back.</summary>
    public void ClearPool()
    {
        foreach (Pool pool in Pools.Values) pool.Clear();
        Pools.Clear();
        Loading.Clear();
    }

    /// <summary>Destroys every pool and retires this manager; the next use of <see cref="Instance"/> makes a new one. The root object stays.</summary>
    public void Dispose()
    {
        ClearPool();
        _str2Pool = null;
        _str2load = null;
        if (_instance == this) _instance = null;
        // Each manager makes its own holder; one left behind per restart would pile up in the kept scene.
        if (!_root.IsDestroyed && EngineRuntime.IsRunning) _root.Destroy();
    }

    private static void Deliver(SceneObject? obj, Action<SceneObject>? onFinish)
    {
        if (obj is not null) onFinish?.Invoke(obj);
    }

    // The template's instance at the scene root, or null when the load gave no template.
    private static SceneObject? Instantiate(AssetHandle? handle)
    {
        if (handle?.AssetAs<Template>() is not { } template) return null;
        try
        {
            return template.Instantiate();
        }
        catch (TemplateException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }
}
