namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Finds an active object by name anywhere in the loaded scenes, or by a path from a root
    /// ("City/Cameras/LineCamera"). Null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        EngineRuntime runtime = EngineRuntime.Current;
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (Scene scene in runtime.AllScenes())
                foreach (SceneObject root in scene.RootList)
                {
                    if (root.Name != rootName || !root._activeInHierarchy) continue;
                    SceneObject? found = slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
                    if (found is { _activeInHierarchy: true }) return found;
                }
            return null;
        }
        foreach (Scene scene in runtime.AllScenes())
            foreach (SceneObject root in scene.RootList)
                if (root.FindActiveByName(nameOrPath) is { } found) return found;
        return null;
    }

    private SceneObject? FindActiveByName(string name)
    {
        if (!_activeInHierarchy) return null;
        if (Name == name) return this;
        foreach (SceneObject child in _children)
            if (child.FindActiveByName(name) is { } found) return found;
        return null;
    }

    /// <summary>A descendant by relative path ("Cameras/LineCamera"), active or not. "." is this, ".." the parent.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is null) return null;
            if (part == ".") continue;
            if (part == "..") { current = current._parent; continue; }
            SceneObject? next = null;
            foreach (SceneObject child in current._children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            current = next;
        }
        return current;
    }

    /// <summary>First active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (Scene scene in EngineRuntime.Current.AllScenes())
            foreach (SceneObject root in scene.RootList)
                if (root.FindActiveByTag(tag) is { } found) return found;
        return null;
    }

    /// <summary>Every active object with the tag in the loaded scenes, in hierarchy order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (Scene scene in EngineRuntime.Current.AllScenes())
            foreach (SceneObject root in scene.RootList) root.CollectByTag(tag, list);
        return list;
    }

    private SceneObject? FindActiveByTag(string tag)
    {
        if (!_activeInHierarchy) return null;
        if (_tag == tag) return this;
        foreach (SceneObject child in _children)
            if (child.FindActiveByTag(tag) is { } found) return found;
        return null;
    }

    private void CollectByTag(string tag, List<SceneObject> list)
    {
        if (!_activeInHierarchy) return;
        if (_tag == tag) list.Add(this);
        foreach (SceneObject child in _children) child.CollectByTag(tag, list);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order, or null.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (Scene scene in EngineRuntime.Current.AllScenes())
            foreach (SceneObject root in scene.RootList)
                if (!root.IsDestroyed && root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        SceneObject root = obj.Root;
        EngineRuntime runtime = obj.Runtime;
        if (root._scene == runtime.PersistentScene) return;
        root.Detach();
        runtime.PersistentScene.AddRoot(root);
        root.RefreshActive();
    }
}
