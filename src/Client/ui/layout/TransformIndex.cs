using Engine;

/// <summary>
/// Orders UI siblings by height: after every frame's updates the element moves one place up when the
/// sibling before it is lower, then one place down when the one after it is higher. Repeated on all
/// marked siblings this sorts them from highest to lowest, so elements lower on screen draw on top.
/// </summary>
public sealed class TransformIndex : Behaviour
{
    public Transform? parent { get; private set; }

    protected override void OnStart() => parent = Transform.Parent;

    protected override void OnLateUpdate()
    {
        if (parent is not { IsDestroyed: false } p || Transform.Parent != p) return;
        SceneObject self = SceneObject, list = p.SceneObject;
        int i = self.SiblingIndex;
        float y = LocalY(self);
        if (i > 0 && LocalY(list.GetChild(i - 1)) < y) self.SetSiblingIndex(i - 1);
        if (i < list.ChildCount - 1 && LocalY(list.GetChild(i + 1)) > y) self.SetSiblingIndex(i + 1);
    }

    // The position in the parent's space (for UI elements, where the anchors and offsets put the pivot).
    private static float LocalY(SceneObject obj) => obj.Transform.LocalMatrix.Translation.Y;
}
