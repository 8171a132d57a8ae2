using Engine;

/// <summary>
/// Sizes the composite button's second object to its first, from the parent's bottom-left corner, and stops
/// drawing the second object's image. Acts once, when it starts, if <see cref="size"/> is set.
/// </summary>
public sealed class SliderSize : Behaviour
{
    [Field] public bool size { get; set; }

    protected override void OnStart()
    {
        if (!size) return;
        if (SceneObject.GetComponent<ComplexButton>() is not { } button || button.objs.Count < 2
            || button.objs[0] is not { IsDestroyed: false } model || button.objs[1] is not { IsDestroyed: false } target)
        {
            Log.Warning("SliderSize on '" + SceneObject.Name + "' needs a composite button with two objects; nothing is sized.");
            return;
        }
        RectTransform from = model.RectTransform ?? model.AddComponent<RectTransform>();
        RectTransform to = target.RectTransform ?? target.AddComponent<RectTransform>();
        to.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, from.Rect.Width);
        to.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0, from.Rect.Height);
        if (target.GetComponent<Image>() is { } image) image.Cull = true;
    }
}
