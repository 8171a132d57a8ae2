namespace Engine;

/// <summary>
/// Clips the element's children to its rectangle, both when drawn and when hit by the pointer. Masks
/// nest: a child mask clips to the overlap of both rects.
/// </summary>
public sealed class RectMask : Behaviour
{
    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }
}
