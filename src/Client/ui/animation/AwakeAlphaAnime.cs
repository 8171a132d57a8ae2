using Engine;

/// <summary>
/// One link of a fade-in chain: sits two levels below an item (the item is the grandparent, the list
/// the item's parent). <see cref="Alpha"/>, called by an animation event, switches on the faders under
/// the second child of the next item. Grid items take no part. Switching the list off leaves the
/// first two items shown and hides the rest.
/// </summary>
public sealed class AwakeAlphaAnime : Behaviour
{
    private SceneObject? Item => SceneObject.Parent?.Parent;

    public void Alpha()
    {
        if (Item is not { Parent: { } list } item) return;
        if (item.GetComponent<GridLayoutGroup>() is not null) return;
        int index = item.SiblingIndex;
        if (index >= list.ChildCount - 1) return;
        SceneObject next = list.GetChild(index + 1);
        if (next.ChildCount < 2)
        {
            Log.Warning("AwakeAlphaAnime: " + next.Name + " has no second child to fade in.");
            return;
        }
        SceneObject target = next.GetChild(1);
        Log.Info(target.Name);
        List<AwakeAlphaAnime> faders = Collect(target);
        Log.Info(faders.Count);
        for (int i = 0; i < faders.Count - 1; i++)
        {
            SceneObject obj = faders[i].SceneObject;
            Log.Info(obj.ActiveInHierarchy ? "True" : "False");
            if (!obj.ActiveInHierarchy) obj.SetActive(true);
        }
    }

    // The target's own faders always count; below it only those active in the hierarchy.
    private static List<AwakeAlphaAnime> Collect(SceneObject target)
    {
        var found = new List<AwakeAlphaAnime>();
        foreach (Component c in target.Components)
            if (c is AwakeAlphaAnime a && !c.IsDestroyed) found.Add(a);
        foreach (SceneObject child in target.Children) found.AddRange(child.GetComponentsInChildren<AwakeAlphaAnime>());
        return found;
    }

    protected override void OnDisabled()
    {
        if (Item is not { Parent: not null } item) return;
        if (item.GetComponent<GridLayoutGroup>() is null && item.SiblingIndex > 1) SceneObject.SetActive(false);
    }
}
