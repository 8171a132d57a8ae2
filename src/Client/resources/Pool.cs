using Engine;
using Net;

/// <summary>
/// The idle copies of one object template, under a holder named "Pool: " + the asset path. Every pooled
/// object carries the path as its name. The first object (bottom of the stack) is never handed out:
/// <see cref="Pop"/> makes new copies, from the object on top at that moment, before it would take it.
/// </summary>
public sealed class Pool
{
    private readonly ThreadSafedStack<SceneObject> _stack = new();
    private readonly string _name;
    private readonly PoolInflationType _type;
    private readonly SceneObject _root;
    private int _inUsed;

    public Pool(string name, SceneObject first, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(first);
        _name = name;
        _type = type;
        _root = new SceneObject("Pool: " + name);
        _root.SetParent(rootPoolObj);
        PushObject(first);
        Expand(Math.Max(initialCount, 1));
    }

    public string Name => _name;

    /// <summary>Objects waiting on the stack.</summary>
    public int IdleCount => _stack.Count;

    /// <summary>Objects taken and not given back (below 0 after strangers were given back under the pool's name).</summary>
    public int InUse => _inUsed;

    public SceneObject Holder => _root;

    public SceneObject? Pop(bool autoActive)
    {
        if (_stack.Count == 1) Expand(_type == PoolInflationType.INCREMENT ? 1 : 1 + Math.Max(_inUsed, 0));
        if (!_stack.TryPop(out SceneObject? obj)) return null;
        _inUsed++;
        if (autoActive) obj.SetActive(true);
        return obj;
    }

    /// <summary>Takes an object back when it carries the pool's name and is not idle already.</summary>
    public void Push(SceneObject obj)
    {
        if (obj.Name != _name || _stack.Contains(obj)) return;
        _inUsed--;
        PushObject(obj);
    }

    /// <summary>Destroys the holder and with it every idle object.</summary>
    public void Clear()
    {
        if (EngineObject.IsAlive(_root)) _root.Destroy();
        _stack.Clear();
    }

    private void PushObject(SceneObject obj)
    {
        obj.SetActive(false);
        obj.Name = _name;
        _stack.Push(obj);
        obj.SetParent(_root);
    }

    private void Expand(int expand)
    {
        if (!_stack.TryPeek(out SceneObject? top)) return;
        for (int i = 0; i < expand; i++) PushObject(SceneObject.Instantiate(top));
    }
}
