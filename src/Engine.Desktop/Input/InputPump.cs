using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// Copies MonoGame's keyboard and mouse state into the engine's raw input between frames. Mouse
/// buttons: 0 left, 1 right, 2 middle. One wheel notch (120 units) is one scroll unit. With
/// <paramref name="edges"/>, buttons show every press and release the window library reported since the
/// last frame, one change per frame, instead of only the state at the moment of reading.
/// </summary>
internal sealed class InputPump(ButtonEdges? edges = null)
{
    private const float WheelNotch = 120f;
    private int? _lastWheel;
    private int? _lastHorizontalWheel;

    public void Apply(InputState input, in KeyboardState keyboard, in MouseState mouse, ScreenMapping mapping, bool windowActive)
    {
        if (!windowActive)
        {
            // A window without focus hears no releases; let go of everything instead of sticking.
            input.ReleaseAll();
            edges?.Clear();
            _lastWheel = mouse.ScrollWheelValue;
            _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
            return;
        }
        foreach (var (key, code) in KeyMap.All) input.SetKey(code, keyboard.IsKeyDown(key));

        input.SetPointer(mapping.WindowToScreen(mouse.X, mouse.Y));
        input.SetButton(0, Button(0, mouse.LeftButton));
        input.SetButton(1, Button(1, mouse.RightButton));
        input.SetButton(2, Button(2, mouse.MiddleButton));

        float dy = _lastWheel is { } w ? (mouse.ScrollWheelValue - w) / WheelNotch : 0f;
        float dx = _lastHorizontalWheel is { } h ? (mouse.HorizontalScrollWheelValue - h) / WheelNotch : 0f;
        _lastWheel = mouse.ScrollWheelValue;
        _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
        if (dx != 0f || dy != 0f) input.AddScroll(new Vector2(dx, dy));
    }

    private bool Button(int button, ButtonState polled)
    {
        bool down = polled == ButtonState.Pressed;
        return edges?.Next(button, down) ?? down;
    }
}
