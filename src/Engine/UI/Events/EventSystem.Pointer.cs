namespace Engine;

public sealed partial class EventSystem
{
    private void UpdateHover(SceneObject? over, PointerEventData data)
    {
        SceneObject? target = over is null ? null : EventDispatch.FindHandler<IPointerEnterHandler>(over) ?? EventDispatch.FindHandler<IPointerExitHandler>(over);
        if (target == _hovered) return;
        SceneObject? old = _hovered;
        _hovered = target;
        if (old is { IsDestroyed: false }) EventDispatch.Execute<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
        if (target is not null) EventDispatch.Execute<IPointerEnterHandler>(target, data, static (h, d) => h.OnPointerEnter(d));
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.RawPointerPress = over;
        data.PressCamera = _hit?.Camera;
        data.IsDragging = false;
        data.UseDragThreshold = true;
        data.EligibleForClick = true;
        data.PointerPress = null;
        data.PointerDrag = null;
        if (over is null) return;

        SceneObject? down = EventDispatch.FindHandler<IPointerDownHandler>(over);
        EventDispatch.Execute<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
        data.PointerPress = down ?? EventDispatch.FindHandler<IPointerClickHandler>(over);

        data.PointerDrag = EventDispatch.FindHandler<IDragHandler>(over);
        if (data.PointerDrag is { } drag)
            EventDispatch.Execute<IInitializePotentialDragHandler>(drag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || !EngineObject.IsAlive(drag)) return;
        bool began = false;
        if (!data.IsDragging)
        {
            float moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold ? moved < DragThreshold : moved <= 0f) return;
            data.IsDragging = began = true;
            EventDispatch.Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            // A drag taken by another object (a scroll area around a button) ends the press there.
            if (data.PointerPress is { } press && press != drag)
            {
                EventDispatch.Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (began || data.Delta != System.Numerics.Vector2.Zero)
            EventDispatch.Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        SceneObject? press = data.PointerPress;
        EventDispatch.Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        SceneObject? clickTarget = over is null ? null : EventDispatch.FindHandler<IPointerClickHandler>(over);
        if (data.EligibleForClick && clickTarget is not null && clickTarget == press)
            EventDispatch.Execute<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        if (data.IsDragging && data.PointerDrag is { } drag)
            EventDispatch.Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    /// <summary>Ends presses, drags and hover when the event system stops (no handler is left waiting).</summary>
    private void CancelAll()
    {
        foreach (PointerEventData data in _buttons)
            if (data.IsPressed) Release(data, null);
        if (_hovered is { IsDestroyed: false } old) EventDispatch.Execute<IPointerExitHandler>(old, _buttons[0], static (h, d) => h.OnPointerExit(d));
        _hovered = null;
        _hit = null;
    }
}
