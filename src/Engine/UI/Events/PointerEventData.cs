using System.Numerics;

namespace Engine;

/// <summary>A hit of the pointer on a graphic: the graphic, its object, and the camera of its canvas (null for overlays).</summary>
public readonly record struct UiRaycastHit(Graphic Graphic, SceneObject Object, Camera? Camera, Vector2 ScreenPosition, int SortingOrder);

/// <summary>
/// The state of one pointer button, handed to every handler. The event system keeps one per button
/// and reuses it, so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int button) => Button = button;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; }

    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the button went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over (the topmost valid hit).</summary>
    public SceneObject? PointerCurrent { get; internal set; }

    /// <summary>The hit under the pointer this frame, if any.</summary>
    public UiRaycastHit? CurrentHit { get; internal set; }

    /// <summary>The camera of the canvas hit at the press (null for overlays): use it to convert positions.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>Whether the pointer is dragging (it moved past the drag threshold since the press).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A handler may clear this on potential-drag to drag from the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>False once a drag by another object took over: the release will not click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Set by a handler to stop the remaining handlers on the same object.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event used: the object's other handlers of this event are skipped.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
