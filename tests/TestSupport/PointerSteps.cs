using System.Numerics;

namespace Engine.Testing;

/// <summary>Presses of the left button at a screen point, one frame a step.</summary>
public static class PointerSteps
{
    /// <summary>Moves the pointer, sets the left button and runs a frame.</summary>
    public static void Pointer(this HeadlessEngine engine, float x, float y, bool down)
    {
        engine.Runtime.Input.SetPointer(new Vector2(x, y));
        engine.Runtime.Input.SetButton(0, down);
        engine.Step();
    }

    /// <summary>A press and a release at the same point, in two frames.</summary>
    public static void Tap(this HeadlessEngine engine, float x, float y)
    {
        engine.Pointer(x, y, true);
        engine.Pointer(x, y, false);
    }
}
