using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer into UI events once per frame (in its update): it hit-tests the pointer against
/// the canvases, tracks what the pointer is over and what each button pressed, and delivers enter,
/// exit, down, up, click and drag events. Only the first enabled event system of a runtime acts.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private const int ButtonCount = 3;

    private static readonly List<EventSystem> EnabledSystems = new();

    private readonly PointerEventData[] _buttons = [new(0), new(1), new(2)];
    private SceneObject? _hovered;          // the object that took the enter event
    private UiRaycastHit? _hit;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    [Field] public float DragThreshold { get; set; } = 10f;

    /// <summary>The acting event system, or null.</summary>
    public static EventSystem? Current => EnabledSystems.Count > 0 ? EnabledSystems[0] : null;

    /// <summary>The topmost object under the pointer after this frame's hit test, or null.</summary>
    public SceneObject? PointerOver => _hit?.Object;

    /// <summary>True when the pointer is over a UI graphic that takes raycasts.</summary>
    public bool IsPointerOverUi => _hit is not null;

    /// <summary>The state of a pointer button (0 left, 1 right, 2 middle).</summary>
    public PointerEventData GetPointer(int button) => _buttons[button];

    protected internal override void OnEnabled() => EnabledSystems.Add(this);

    protected internal override void OnDisabled()
    {
        EnabledSystems.Remove(this);
        CancelAll();
    }

    protected internal override void OnUpdate()
    {
        if (Current != this) return;
        InputState input = SceneObject.Runtime.Input;
        Vector2 position = input.PointerPosition;
        // A window of the immediate-mode GUI lies over every canvas: what is under it does not take the pointer.
        _hit = input.PointerPresent && !SceneObject.Runtime.Gui.IsOverWindow(position)
            && UiRaycaster.Raycast(position, out UiRaycastHit hit) ? hit : null;
        SceneObject? over = _hit?.Object;

        for (int b = 0; b < ButtonCount; b++)
        {
            PointerEventData data = _buttons[b];
            data.Position = position;
            data.Delta = input.PointerDelta;
            data.PointerCurrent = over;
            data.CurrentHit = _hit;
        }
        UpdateHover(over, _buttons[0]);
        for (int b = 0; b < ButtonCount; b++)
        {
            PointerEventData data = _buttons[b];
            if (input.GetButtonDown(b)) Press(data, over);
            if (data.IsPressed) Move(data);
            if (data.IsPressed && !input.GetButton(b)) Release(data, over);
        }
    }
}
