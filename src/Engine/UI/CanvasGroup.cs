namespace Engine;

/// <summary>
/// Settings for a whole UI subtree: an alpha that multiplies down the tree, whether its elements react
/// to input and whether they are hit at all. <see cref="IgnoreParentGroups"/> starts afresh at this group.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    [Field]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes the selectables below ignore input (they still block the pointer).</summary>
    [Field] public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    [Field] public bool BlocksRaycasts { get; set; } = true;

    [Field] public bool IgnoreParentGroups { get; set; }

    /// <summary>True when every enabled group from <paramref name="obj"/> up allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            List<Component> components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Live: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
