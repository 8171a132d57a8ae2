using Engine;

/// <summary>
/// One link of a reveal chain: sits on an item's animated child, the items being the children of one
/// list object. When this item's animation ends, its event calls <see cref="Show"/>, which switches on
/// the animated child of the next item. Switching the list off resets the chain to its first item.
/// </summary>
public sealed class AwakePlayAni : Behaviour
{
    private SceneObject? Item => SceneObject.Parent;

    public void Show()
    {
        if (Item is not { Parent: { } list } item) return;
        for (int i = 0; i < list.ChildCount - 1; i++)
        {
            if (list.GetChild(i) != item) continue;
            SceneObject next = list.GetChild(i + 1);
            if (next.ChildCount > 0) next.GetChild(0).SetActive(true);
            return;
        }
    }

    protected override void OnDisabled()
    {
        if (Item is { Parent: not null } item && item.SiblingIndex != 0) SceneObject.SetActive(false);
    }
}
