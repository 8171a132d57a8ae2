namespace Engine;

/// <summary>
/// A button. <see cref="Pressed"/> fires when the left button goes down on it, <see cref="Released"/>
/// when that press ends (wherever the pointer is), and <see cref="Clicked"/> when it ends over the
/// button. Nothing fires while it is not interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised when a left press ends over the button it began on (and by <see cref="Click"/>).</summary>
    public event Action? Clicked;
    /// <summary>Raised when a left press goes down on the interactable button.</summary>
    public event Action? Pressed;
    /// <summary>Raised when that press ends, wherever the pointer is, if the button is still interactable.</summary>
    public event Action? Released;

    private bool _pressDelivered;

    /// <summary>The event system calls it on a press: raises <see cref="Pressed"/> for a left press on the interactable button; scripts need not call it.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != 0 || !IsInteractable()) return;
        _pressDelivered = true;
        HandlerCalls.Raise(Pressed);
    }

    /// <summary>The event system calls it when the press ends: raises <see cref="Released"/>; scripts need not call it.</summary>
    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        if (data.Button != 0 || !_pressDelivered) return;
        _pressDelivered = false;
        if (IsInteractable()) HandlerCalls.Raise(Released);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        HandlerCalls.Raise(Clicked);
    }

    /// <summary>Clicks the button from code, as the pointer would (not when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) HandlerCalls.Raise(Clicked);
    }
}
