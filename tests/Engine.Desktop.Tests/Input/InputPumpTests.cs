using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop.Tests;

public sealed class InputPumpTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FakeClock(), PersistentDataPath = TestPaths.NewTempFolder() });
    private readonly InputPump _pump = new();
    private readonly ScreenMapping _mapping = new(200, 100, 200, 100);

    public void Dispose() => _runtime.Dispose();

    private static MouseState Mouse(int x, int y, int wheel = 0, bool left = false, bool right = false, bool middle = false) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, middle ? ButtonState.Pressed : ButtonState.Released,
            right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private void Frame(KeyboardState keys, MouseState mouse, bool active = true)
    {
        _pump.Apply(_runtime.Input, keys, mouse, _mapping, active);
        _runtime.RunFrame();
    }

    [Fact]
    public void Keys_and_buttons_go_down_and_up_across_frames()
    {
        Frame(new KeyboardState(Keys.Escape, Keys.A), Mouse(10, 10, left: true));
        Assert.True(_runtime.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(_runtime.Input.GetKey(KeyCode.A));
        Assert.True(_runtime.Input.GetButtonDown(0));
        Assert.False(_runtime.Input.GetButton(1));

        Frame(new KeyboardState(Keys.A), Mouse(10, 10, right: true, middle: true));
        Assert.True(_runtime.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(_runtime.Input.GetKeyDown(KeyCode.A));
        Assert.True(_runtime.Input.GetButtonUp(0));
        Assert.True(_runtime.Input.GetButton(1));
        Assert.True(_runtime.Input.GetButton(2));
    }

    [Fact]
    public void The_pointer_is_flipped_to_bottom_left_origin_and_the_wheel_counts_notches()
    {
        Frame(new KeyboardState(), Mouse(20, 10, wheel: 240));
        Assert.Equal(new Vector2(20, 89), _runtime.Input.PointerPosition);
        Assert.Equal(Vector2.Zero, _runtime.Input.ScrollDelta); // the first reading is the reference

        Frame(new KeyboardState(), Mouse(30, 90, wheel: 0));
        Assert.Equal(new Vector2(30, 9), _runtime.Input.PointerPosition);
        Assert.Equal(new Vector2(10, -80), _runtime.Input.PointerDelta);
        Assert.Equal(new Vector2(0, -2), _runtime.Input.ScrollDelta);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_ignores_what_happens_meanwhile()
    {
        Frame(new KeyboardState(Keys.Space), Mouse(0, 0, wheel: 0, left: true));
        Frame(new KeyboardState(Keys.Space, Keys.B), Mouse(0, 0, wheel: 600, left: true), active: false);
        Assert.True(_runtime.Input.GetKeyUp(KeyCode.Space));
        Assert.False(_runtime.Input.GetKey(KeyCode.B));
        Assert.True(_runtime.Input.GetButtonUp(0));

        Frame(new KeyboardState(), Mouse(0, 0, wheel: 720));
        Assert.Equal(new Vector2(0, 1), _runtime.Input.ScrollDelta); // scrolled while unfocused does not count
    }
}
