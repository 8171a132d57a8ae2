namespace Engine;

/// <summary>Finds the object that handles an event and calls its handlers; a throwing handler is logged.</summary>
public static class EventDispatch
{
    /// <summary>The object itself or its nearest ancestor with a handler of <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (SceneObject? o = start; o is not null; o = o.Parent)
            if (!o.IsDestroyed && HasHandler<T>(o)) return o;
        return null;
    }

    public static bool HasHandler<T>(SceneObject obj) where T : class
    {
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsEligible(components[i])) return true;
        return false;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        data.Reset();
        bool any = false;
        List<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count && !data.Used; i++)
        {
            if (components[i] is not T handler || !IsEligible(components[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    private static bool IsEligible(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Live);
}
