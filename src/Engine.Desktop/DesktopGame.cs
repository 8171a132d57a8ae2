using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// The MonoGame side of <see cref="DesktopHost"/>: window, device, events, and one engine frame per loop turn
/// (after the input is read). The frame is shown only when there is something new to show: a frame that drew the
/// picture the window already has is not presented again, unless the window asks to be painted.
/// </summary>
internal sealed class DesktopGame : Game
{
    private static readonly TimeSpan InactiveSleep = TimeSpan.FromMilliseconds(20);
    private readonly DesktopHost _host;
    private readonly GraphicsDeviceManager _graphics;
    private readonly SdlEventWatch _watch;
    private readonly InputPump _input;
    private readonly WindowEvents _events = new();
    private FramePacer? _pacer;
    private int _shownPicture = -1;
    private Rectangle _shownBounds;

    public DesktopGame(DesktopHost host)
    {
        _host = host;
        // After the base constructor, which started SDL.
        _watch = new SdlEventWatch(new ButtonEdges());
        _input = new InputPump(_watch.IsInstalled ? _watch.Edges : null);
        ScreenInfo screen = host.Runtime.Screen;
        var (w, h) = host.Settings.WindowSize ?? FitToDisplay(screen.Width, screen.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Frames are paced by the display or by FramePacer, which sleeps; MonoGame's fixed step spins between them.
        IsFixedTimeStep = false;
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
        // The GL context is current now: ask for swaps that wait for the display's refresh where it has one.
        bool vsync = SdlVideo.TrySetVsync(true);
        _graphics.SynchronizeWithVerticalRetrace = vsync; // so a resize's ApplyChanges keeps the same setting
        _pacer = new FramePacer(new SystemClock(), new PreciseSleeper(), vsync, SdlVideo.RefreshRate(Window.Handle));
        OnClientSizeChanged(null, EventArgs.Empty);
        _host.OnWindowOpened();
    }

    protected override void Update(GameTime gameTime)
    {
        ApplyFrameCap();
        bool minimised = WindowStateProbe.IsMinimised(Window.Handle);
        _events.Update(Runtime, IsActive, minimised);
        if (_host.Settings.ReadDeviceInput) _input.Apply(Runtime.Input, Keyboard.GetState(), Mouse.GetState(), Mapping, IsActive);
        RunEngineFrame();
    }

    private void RunEngineFrame()
    {
        // A minimised window shows nothing: the game is paused unless it asked to run in the background.
        bool run = !_events.IsMinimised || Runtime.ApplicationInfo.RunInBackground || Runtime.QuitRequested;
        if (!run) return;
        if (_host.Settings.MaxFrames is { } max && _host.FramesRun + 1 >= max) Runtime.RequestQuit();
        Runtime.RunFrame();
        _host.FramesRun++;
        _host.OnFrameEnded();
    }

    protected override bool BeginDraw()
    {
        // Without the event watch no repaint request is heard, so every frame is shown.
        bool repaint = _watch.TakeRepaint() || !_watch.IsInstalled;
        if (repaint || _host.Renderer.PictureVersion != _shownPicture || Window.ClientBounds != _shownBounds) return base.BeginDraw();
        // Nothing new: the window keeps its picture, no buffer is swapped.
        Pace(shown: false);
        if (Runtime.HasQuit) Exit();
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        _host.Renderer.Present(Mapping);
        _shownPicture = _host.Renderer.PictureVersion;
        _shownBounds = Window.ClientBounds;
        if (Runtime.HasQuit) Exit();
    }

    internal void KeepAliveWhileHeld()
    {
        if (GraphicsDevice is null) return;
        SdlEvents.Pump();
        _host.Renderer.Present(Mapping);
        GraphicsDevice.Present();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Pace(shown: true);
    }

    private void Pace(bool shown)
    {
        if (_pacer is null) return;
        _pacer.TargetFrameRate = Runtime.ApplicationInfo.TargetFrameRate;
        bool vsync = _pacer.Vsync;
        _pacer.FramePresented(shown);
        if (vsync && !_pacer.Vsync)
        {
            SdlVideo.TrySetVsync(false);
            _graphics.SynchronizeWithVerticalRetrace = false;
            Log.Info("The display shows frames without waiting for its refresh; frames are paced by sleeping instead.");
        }
    }

    protected override void Dispose(bool disposing)
    {
        // Before MonoGame shuts SDL down, while the watch can still be removed.
        if (disposing) _watch.Dispose();
        base.Dispose(disposing);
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

    private void ApplyFrameCap() =>
        InactiveSleepTime = Runtime.ApplicationInfo.RunInBackground ? TimeSpan.Zero : InactiveSleep;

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
