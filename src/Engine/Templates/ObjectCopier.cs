using System.Collections;

namespace Engine;

/// <summary>
/// Copies a live object tree: names, tags, active flags, components with their field values and
/// enabled flags. References to objects or components inside the original tree point to their
/// copies; references outside it are kept.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject original, SceneObject? parent)
    {
        EngineRuntime runtime = original.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(runtime, original, null, map);
        CopyFields(original, map);
        var held = new List<AssetHandle>();
        original.CollectHeldAssets(held);
        foreach (AssetHandle h in held) h.Retain();
        copy.HoldAssets(held);
        copy.AttachDetachedTo(parent, parent is null ? runtime.ActiveScene : null);
        return copy;
    }

    private static SceneObject CopyTree(EngineRuntime runtime, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, runtime, detached: true) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            Component target;
            if (c is Transform t)
            {
                if (t.GetType() != typeof(Transform)) copy.AddComponent(ComponentTypes.Info(t.GetType()).Create());
                target = copy.Transform;
                target.Transform.CopyPlacementFrom(t);
            }
            else
            {
                target = copy.AddComponent(ComponentTypes.Info(c.GetType()).Create());
                if (c is Behaviour b) ((Behaviour)target).Enabled = b.Enabled;
            }
            map[c] = target;
        }
        if (parent is not null) copy.AttachDetachedTo(parent, null);
        foreach (SceneObject child in source.ChildList.ToArray())
            if (!child.IsDestroyed) CopyTree(runtime, child, copy, map);
        return copy;
    }

    private static void CopyFields(SceneObject source, Dictionary<object, object> map)
    {
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed || c is Transform && c.GetType() == typeof(Transform)) continue;
            Component target = (Component)map[c];
            foreach (FieldAccessor field in ComponentTypes.Info(c.GetType()).Fields)
            {
                if (c is Transform && field.Name is "localPosition" or "localRotation" or "localScale") continue;
                field.Set(target, Remap(field.Get(c), field.ValueType, map));
            }
        }
        foreach (SceneObject child in source.ChildList)
            if (!child.IsDestroyed) CopyFields(child, map);
    }

    private static object? Remap(object? value, Type type, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return map.TryGetValue(value, out object? copy) ? copy : value;
            case string: return value;
            case AnimationCurve curve: return curve.Clone();
            case Array array:
            {
                Type element = type.GetElementType() ?? typeof(object);
                Array result = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), element, map), i);
                return result;
            }
            case IList list when TemplateValue.ListElementType(value.GetType()) is { } element:
            {
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list) result.Add(Remap(item, element, map));
                return result;
            }
            default: return value;
        }
    }
}

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies <paramref name="original"/> and its children. With a parent, the copy goes under it keeping
    /// the original's local placement; without, it goes to the root of the active scene.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        if (parent is not null && parent.IsDestroyed) throw new ObjectDestroyedException(nameof(SceneObject), parent.Name);
        return ObjectCopier.Copy(original, parent);
    }
}
