using Engine.Desktop;
using Microsoft.Xna.Framework;

namespace Bench.Desktop;

/// <summary>A window whose device the benchmarks draw on directly, outside MonoGame's loop.</summary>
internal sealed class BenchWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;

    public BenchWindow(int width, int height)
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
    }

    /// <summary>Creates the window and device and attaches <paramref name="renderer"/> to it.</summary>
    public void Open(DesktopRenderer renderer)
    {
        RunOneFrame();
        renderer.Attach(GraphicsDevice);
    }
}
