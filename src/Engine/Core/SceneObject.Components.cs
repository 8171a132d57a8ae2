namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component. Adding a <see cref="RectTransform"/> to an object with a plain transform
    /// replaces the transform, keeping its local placement; adding a second transform fails.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a concrete component type, as the generic form does.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Failed to add a component of type '" + type.Name + "': it is not a concrete component type.", nameof(type));
        return AddComponent(ComponentFactory.Create(type));
    }

    internal Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        if (component is Transform newTransform)
        {
            Transform current = (Transform)_components[0];
            if (current.GetType() != typeof(Transform) || newTransform.GetType() == typeof(Transform))
                throw new InvalidOperationException("Failed to add " + component.GetType().Name + " to '" + Name + "': it already has a " + current.GetType().Name + ".");
            newTransform.CopyPlacementFrom(current);
            current.MarkDestroyed();
            newTransform.Attach(this);
            _components[0] = newTransform;
            if (_activeInHierarchy) Runtime.RefreshComponent(newTransform);
            return newTransform;
        }
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) Runtime.RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of the type or of a type derived from it, or nil.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// The first component whose type is named <paramref name="typeName"/> (as templates name it) or derives from
    /// it, or null; the form the scripts use, which cannot name a type parameter.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return ComponentTypes.TryFind(typeName, out Type type) ? GetComponent(type) : null;
    }

    /// <summary>The same as <see cref="GetComponent(string)"/>, searching this object and then its children.</summary>
    public Component? GetComponentInChildren(string typeName, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (!ComponentTypes.TryFind(typeName, out Type type)) return null;
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent(type) is { } own) return own;
        foreach (SceneObject child in _children)
            if (child.GetComponentInChildren(typeName, includeInactive) is { } found) return found;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (SceneObject child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (SceneObject child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
