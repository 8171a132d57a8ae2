namespace Engine;

/// <summary>The kinds of pointer event an <see cref="EventTrigger"/> calls listeners for.</summary>
public enum EventTriggerType
{
    /// <summary>The pointer came over the object.</summary>
    PointerEnter,
    /// <summary>The pointer left the object.</summary>
    PointerExit,
    /// <summary>A button or touch went down on the object.</summary>
    PointerDown,
    /// <summary>The press that began on the object ended.</summary>
    PointerUp,
    /// <summary>A press ended over the object it began on.</summary>
    PointerClick,
    /// <summary>A drag of the object started.</summary>
    BeginDrag,
    /// <summary>The dragging pointer moved.</summary>
    Drag,
    /// <summary>The drag ended.</summary>
    EndDrag,
}

/// <summary>
/// Calls the listeners added for each kind of pointer event on its object (or on a child without a
/// handler of its own). A throwing listener is logged and the others still run. Being a drag handler,
/// it takes drags from a scroll view above it.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Action<PointerEventData>?[] _entries = new Action<PointerEventData>?[(int)EventTriggerType.EndDrag + 1];

    /// <summary>Adds a listener for one kind of pointer event; it is called with the event's data. The same function added twice runs twice.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _entries[Index(type)] += listener;
    }

    /// <summary>Removes one registration of a listener for one kind of event.</summary>
    public void RemoveListener(EventTriggerType type, Action<PointerEventData> listener) => _entries[Index(type)] -= listener;

    /// <summary>Removes the listeners of one kind of event.</summary>
    public void RemoveAllListeners(EventTriggerType type) => _entries[Index(type)] = null;

    public void RemoveAllListeners() => Array.Clear(_entries);

    /// <summary>Whether some listener is added for the kind of event.</summary>
    public bool HasListeners(EventTriggerType type) => _entries[Index(type)] is not null;

    public void OnPointerEnter(PointerEventData data) => Raise(EventTriggerType.PointerEnter, data);
    public void OnPointerExit(PointerEventData data) => Raise(EventTriggerType.PointerExit, data);
    public void OnPointerDown(PointerEventData data) => Raise(EventTriggerType.PointerDown, data);
    public void OnPointerUp(PointerEventData data) => Raise(EventTriggerType.PointerUp, data);
    public void OnPointerClick(PointerEventData data) => Raise(EventTriggerType.PointerClick, data);
    public void OnBeginDrag(PointerEventData data) => Raise(EventTriggerType.BeginDrag, data);
    public void OnDrag(PointerEventData data) => Raise(EventTriggerType.Drag, data);
    public void OnEndDrag(PointerEventData data) => Raise(EventTriggerType.EndDrag, data);

    private static int Index(EventTriggerType type) =>
        (uint)type <= (uint)EventTriggerType.EndDrag ? (int)type : throw new ArgumentOutOfRangeException(nameof(type), type, "Not a pointer event type.");

    private void Raise(EventTriggerType type, PointerEventData data)
    {
        HandlerCalls.Raise(_entries[(int)type], data);
    }
}
