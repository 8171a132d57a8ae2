namespace Engine;

/// <summary>
/// A part of a scene object. Plain components have no per-frame callbacks; see <see cref="Behaviour"/>.
/// Created when first attached to an object that is active in the hierarchy (or when the object first
/// becomes active), destroyed with its object or on its own request at the end of the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    internal bool Created;
    internal bool PendingDestroy;

    /// <summary>The <see cref="Engine.SceneObject"/> the component is part of.</summary>
    /// <exception cref="InvalidOperationException">The component is not attached to an object, or it has been destroyed.</exception>
    public SceneObject SceneObject
    {
        get
        {
            ThrowIfDestroyed();
            return _owner ?? throw new InvalidOperationException("The component " + GetType().Name + " is not attached to a scene object.");
        }
    }

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the component's object: reading and setting it is the object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    internal SceneObject? OwnerOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs once, when the component first lives in an active object.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs once, when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroyed() { }

    private protected override void RequestDestroy()
    {
        if (_owner is null) { MarkDestroyed(); return; }
        if (this is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object instead.");
        _owner.Runtime.QueueDestroy(this);
    }
}
