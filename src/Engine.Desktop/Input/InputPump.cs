using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// Copies MonoGame's keyboard and mouse state into the engine's raw input between frames. Mouse
/// buttons: 0 left, 1 right, 2 middle. One wheel notch (120 units) is one scroll unit.
/// </summary>
internal sealed class InputPump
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
            _lastWheel = mouse.ScrollWheelValue;
            _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
            return;
        }
        foreach (var (key, code) in KeyMap.All) input.SetKey(code, keyboard.IsKeyDown(key));

        input.SetPointer(mapping.WindowToScreen(mouse.X, mouse.Y));
        input.SetButton(0, mouse.LeftButton == ButtonState.Pressed);
        input.SetButton(1, mouse.RightButton == ButtonState.Pressed);
        input.SetButton(2, mouse.MiddleButton == ButtonState.Pressed);

        float dy = _lastWheel is { } w ? (mouse.ScrollWheelValue - w) / WheelNotch : 0f;
        float dx = _lastHorizontalWheel is { } h ? (mouse.HorizontalScrollWheelValue - h) / WheelNotch : 0f;
        _lastWheel = mouse.ScrollWheelValue;
        _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
        if (dx != 0f || dy != 0f) input.AddScroll(new Vector2(dx, dy));
    }
}
