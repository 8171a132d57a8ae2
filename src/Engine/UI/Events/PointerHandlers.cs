namespace Engine;

// Pointer events go to the hit object or its nearest ancestor that has a handler for them. Handlers
// are components; a behaviour handles only while it is active and enabled.

public interface IPointerEnterHandler
{
    /// <summary>The event system calls it when the pointer comes over the element; scripts need not call it.</summary>
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    /// <summary>The event system calls it when the pointer leaves the element; scripts need not call it.</summary>
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    /// <summary>The event system calls it when a button or touch goes down on the element; scripts need not call it.</summary>
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    /// <summary>The event system calls it on the pressed element when that press ends, wherever the pointer is; scripts need not call it.</summary>
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    /// <summary>The event system calls it when a press ends over the element it began on; scripts need not call it.</summary>
    void OnPointerClick(PointerEventData data);
}

/// <summary>Called on press on the object that would be dragged; it may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>The event system calls it on a press, before any drag; scripts need not call it.</summary>
    void OnInitializePotentialDrag(PointerEventData data);
}

public interface IBeginDragHandler
{
    /// <summary>The event system calls it once the pressed pointer has moved past the drag threshold; scripts need not call it.</summary>
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    /// <summary>The event system calls it each frame the dragging pointer moves; scripts need not call it.</summary>
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    /// <summary>The event system calls it when the press that dragged ends; scripts need not call it.</summary>
    void OnEndDrag(PointerEventData data);
}

/// <summary>
/// Lets a component on a hit element refuse a hit at a point; a refused element is passed over and the
/// pointer goes on to what lies beneath.
/// </summary>
public interface IRaycastFilter
{
    /// <summary>Whether the element takes a hit at the screen point; false passes the pointer on to what lies beneath.</summary>
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? camera);
}
