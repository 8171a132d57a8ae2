namespace Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a parent, children and components. Every scene
/// object has a <see cref="Transform"/> (a <see cref="RectTransform"/> for UI elements). Main thread only.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    /// <summary>The tag of an object that was given none (and of one given an empty tag).</summary>
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(2);
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private Scene? _scene;           // set on roots only; children take their root's
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = DefaultTag;

    internal bool PendingDestroy;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, EngineRuntime.Current, detached: false)
    {
    }

    /// <summary>Detached objects belong to no scene and get no lifecycle until attached.</summary>
    internal SceneObject(string name, EngineRuntime runtime, bool detached)
    {
        Runtime = runtime;
        base.Name = name ?? string.Empty;
        var transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (!detached) runtime.ActiveScene.AddRoot(this);
        RefreshActive();
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>The object's name, as <see cref="Find"/> and paths use it.</summary>
    public override string Name
    {
        get => base.Name;
        set
        {
            ThrowIfDestroyed();
            base.Name = value;
        }
    }

    /// <summary>The object's tag for <see cref="FindWithTag"/>; null or empty sets <see cref="DefaultTag"/>.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            ThrowIfDestroyed();
            _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
        }
    }

    /// <summary>Whether the object itself is active, whatever its ancestors are (set with <see cref="SetActive"/>).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The object's placement: component 0, a <see cref="Engine.RectTransform"/> for UI elements.</summary>
    public Transform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return (Transform)_components[0];
        }
    }

    /// <summary>The object's transform when it is a UI element's, else null.</summary>
    public RectTransform? RectTransform => _components.Count > 0 ? _components[0] as RectTransform : null;

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The child objects, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The number of child objects.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at a sibling index from 0; an index outside the children raises.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The object's components; the first is always its transform.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object lives in, or null while detached.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>The topmost ancestor (the object itself when it has no parent).</summary>
    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    internal Scene? OwnScene
    {
        get => _scene;
        set => _scene = value;
    }

    internal List<SceneObject> ChildList => _children;

    /// <summary>Activates or deactivates the object; its components and those of its children get their enable or disable callbacks.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy here and below, running enable/disable callbacks.</summary>
    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && (_parent is null ? _scene is not null : _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        foreach (Component c in _components.ToArray())
            if (!c.IsDestroyed) Runtime.RefreshComponent(c);
        foreach (SceneObject child in _children.ToArray()) child.RefreshActive();
    }

    // ----- hierarchy

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: the root of the active scene). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale are kept; otherwise
    /// the local placement is.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        ThrowIfDestroyed();
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new ObjectDestroyedException(nameof(SceneObject), parent.Name);
            for (SceneObject? p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException("Failed to set the parent of '" + Name + "': '" + parent.Name + "' is itself or one of its descendants.");
        }
        if (parent == _parent && (parent is not null || _scene is not null)) return;

        System.Numerics.Matrix4x4 world = keepWorldPlacement ? Transform.LocalToWorld : default;
        Detach();
        if (parent is null) Runtime.ActiveScene.AddRoot(this);
        else
        {
            _parent = parent;
            parent._children.Add(this);
        }
        if (keepWorldPlacement) Transform.SetWorldMatrix(world);
        Transform.OnParentChanged();
        RefreshActive();
    }

    /// <summary>Takes the object out of its parent or scene, leaving it detached.</summary>
    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_scene is not null)
        {
            _scene.RemoveRoot(this);
        }
    }

    internal void AttachDetachedTo(SceneObject? parent, Scene? scene)
    {
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            (scene ?? Runtime.ActiveScene).AddRoot(this);
        }
        Transform.OnParentChanged();
        RefreshActive();
    }

    /// <summary>The object's index among its parent's children (among the scene's roots for a root).</summary>
    public int SiblingIndex => _parent is not null ? _parent._children.IndexOf(this) : _scene?.IndexOfRoot(this) ?? 0;

    /// <summary>Moves the object to an index among its siblings (clamped to the first and last place); this changes the draw order of UI elements.</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        List<SceneObject>? list = _parent?._children ?? _scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the object before its siblings (UI: drawn first, under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object after its siblings (UI: drawn last, over them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Whether the object is the ancestor itself or lies anywhere below it.</summary>
    public bool IsChildOf(SceneObject ancestor)
    {
        for (SceneObject? p = this; p is not null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The object's path from its root, e.g. "City/Cameras/LineCamera".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    private protected override void RequestDestroy() => Runtime.QueueDestroy(this);

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => EngineObject.Destroy(this);

    /// <summary>Destroys now, running disable and destroy callbacks. Prefer <see cref="Destroy()"/> inside a frame.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsDestroyed) obj.Runtime.DestroyNow(obj);
    }

    internal void ClearAfterDestroy()
    {
        _children.Clear();
        _parent = null;
        _scene = null;
        _activeInHierarchy = false;
    }

    internal List<Component> ComponentList => _components;
}
