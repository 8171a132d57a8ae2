using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>The MonoGame side of <see cref="DesktopHost"/>: window, device, events, and one engine frame per draw.</summary>
internal sealed class DesktopGame : Game
{
    private static readonly TimeSpan InactiveSleep = TimeSpan.FromMilliseconds(20);
    private readonly DesktopHost _host;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputPump _input = new();
    private readonly WindowEvents _events = new();
    private int _frameRate = int.MinValue;

    public DesktopGame(DesktopHost host)
    {
        _host = host;
        ScreenInfo screen = host.Runtime.Screen;
        var (w, h) = host.Settings.WindowSize ?? FitToDisplay(screen.Width, screen.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        Window.Title = host.Settings.Title;
        Window.AllowUserResizing = host.Settings.AllowResizing;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
    }

    // Committed text from the keyboard and the system's input method (CJK included), raised while the
    // window pumps its events on the main thread, before the frame that reads it.
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (_host.Settings.ReadDeviceInput && IsActive) Runtime.Input.AddText(e.Character);
    }

    private EngineRuntime Runtime => _host.Runtime;

    protected override void Initialize()
    {
        base.Initialize();
        _host.Renderer.Attach(GraphicsDevice);
        OnClientSizeChanged(null, EventArgs.Empty);
        _host.OnWindowOpened();
    }

    protected override void Update(GameTime gameTime)
    {
        ApplyFrameCap();
        bool minimised = WindowStateProbe.IsMinimised(Window.Handle);
        _events.Update(Runtime, IsActive, minimised);
        if (_host.Settings.ReadDeviceInput) _input.Apply(Runtime.Input, Keyboard.GetState(), Mouse.GetState(), Mapping, IsActive);
    }

    protected override void Draw(GameTime gameTime)
    {
        // A minimised window shows nothing: the game is paused unless it asked to run in the background.
        bool run = !_events.IsMinimised || Runtime.ApplicationInfo.RunInBackground || Runtime.QuitRequested;
        if (run)
        {
            if (_host.Settings.MaxFrames is { } max && _host.FramesRun + 1 >= max) Runtime.RequestQuit();
            Runtime.RunFrame();
            _host.FramesRun++;
            _host.OnFrameEnded();
        }
        _host.Renderer.Present(Mapping);
        if (Runtime.HasQuit) Exit();
    }

    internal void KeepAliveWhileHeld()
    {
        if (GraphicsDevice is null) return;
        SdlEvents.Pump();
        _host.Renderer.Present(Mapping);
        GraphicsDevice.Present();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!Runtime.HasQuit)
        {
            // Closing the window is a quit request: the next frame runs the quit callbacks, then exits.
            args.Cancel = true;
            Runtime.RequestQuit();
            return;
        }
        base.OnExiting(sender, args);
    }

    private ScreenMapping Mapping
    {
        get
        {
            Rectangle bounds = Window.ClientBounds;
            return new ScreenMapping(bounds.Width, bounds.Height, Runtime.Screen.Width, Runtime.Screen.Height);
        }
    }

    private void ApplyFrameCap()
    {
        InactiveSleepTime = Runtime.ApplicationInfo.RunInBackground ? TimeSpan.Zero : InactiveSleep;
        int rate = Runtime.ApplicationInfo.TargetFrameRate;
        if (rate == _frameRate) return;
        _frameRate = rate;
        IsFixedTimeStep = rate > 0;
        if (rate > 0) TargetElapsedTime = TimeSpan.FromTicks(Math.Max(1, TimeSpan.TicksPerSecond / rate));
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        // Without a device profile the engine's screen is the window.
        if (_host.Settings.Profile is null) Runtime.Screen.SetSize(bounds.Width, bounds.Height);
    }

    /// <summary>The screen's size, shrunk (keeping its shape) to 90% of the display when larger.</summary>
    private static (int, int) FitToDisplay(int width, int height)
    {
        DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        float scale = MathF.Min(1f, MathF.Min(mode.Width * 0.9f / width, mode.Height * 0.9f / height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
