namespace Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets. A destroyed
/// object says so through <see cref="IsDestroyed"/>, and its operations fail with
/// <see cref="ObjectDestroyedException"/> instead of acting on a dead object.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The object's name; nil sets "".</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (scene objects: at the end of the frame of the request).</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object, a component or an asset; null and destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.RequestDestroy();
    }

    /// <summary>Called by <see cref="Destroy"/>. Scene objects defer to the end of the frame; assets release now.</summary>
    private protected abstract void RequestDestroy();

    internal void MarkDestroyed() => IsDestroyed = true;

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(GetType().Name, _name);
    }

    /// <summary>The name and the type, as "name (Type)", or "name (destroyed)".</summary>
    public override string ToString() => IsDestroyed ? _name + " (destroyed)" : _name + " (" + GetType().Name + ")";
}

/// <summary>Thrown when a destroyed object is used.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string typeName, string name)
        : base("The " + typeName + " '" + name + "' has been destroyed but is still being used; check EngineObject.IsAlive before using it.")
    {
    }
}
