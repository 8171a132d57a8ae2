using Engine;

/// <summary>Passes the drags it receives on to the scroll view of the object "scrollview_drag", found at every event.</summary>
public sealed class SCCtrl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TargetName = "scrollview_drag";

    public void OnBeginDrag(PointerEventData data) => Target()?.OnBeginDrag(data);

    public void OnDrag(PointerEventData data) => Target()?.OnDrag(data);

    public void OnEndDrag(PointerEventData data) => Target()?.OnEndDrag(data);

    private static ScrollView? Target() => SceneObject.Find(TargetName)?.GetComponent<ScrollView>();
}
