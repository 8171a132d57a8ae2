using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Runs an engine in a desktop window: one <see cref="EngineRuntime.RunFrame"/> per window frame, at
/// most <see cref="ApplicationInfo.TargetFrameRate"/> frames a second. Closing the window asks the
/// engine to quit, so behaviours hear <c>OnQuit</c> before the loop ends. Only one window can be open
/// in a process at a time; <see cref="Run"/> blocks on the thread that created the runtime.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly bool _ownsRuntime;
    private bool _ran;

    /// <summary>Runs <paramref name="runtime"/>, which must have been made with a <see cref="DesktopRenderer"/>.</summary>
    public DesktopHost(EngineRuntime runtime, DesktopSettings? settings = null) : this(runtime, settings, owns: false) { }

    private DesktopHost(EngineRuntime runtime, DesktopSettings? settings, bool owns)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Settings = settings ?? new DesktopSettings();
        if (runtime.Renderer is not DesktopRenderer renderer)
            throw new ArgumentException("Failed to open window '" + Settings.Title + "': the runtime draws with " + runtime.Renderer.GetType().Name + "; create it with a DesktopRenderer (DesktopHost.Create does).", nameof(runtime));
        Runtime = runtime;
        Renderer = renderer;
        _ownsRuntime = owns;
        if (Settings.Profile is { } profile) ApplyProfile(runtime.Screen, profile);
    }

    /// <summary>Creates the runtime with the desktop backends (<paramref name="options"/> may set the rest) and a host for it.</summary>
    public static DesktopHost Create(DesktopSettings? settings = null, Func<DesktopBackends, EngineOptions>? options = null)
    {
        var renderer = new DesktopRenderer();
        IAudioBackend audio = DesktopAudio.Create();
        var backends = new DesktopBackends(renderer, audio, new ScreenInfo());
        EngineRuntime runtime;
        try
        {
            runtime = new EngineRuntime(options?.Invoke(backends) ?? backends.ToOptions());
        }
        catch
        {
            renderer.Dispose();
            audio.Dispose();
            throw;
        }
        return new DesktopHost(runtime, settings, owns: true);
    }

    public EngineRuntime Runtime { get; }

    public DesktopRenderer Renderer { get; }

    public DesktopSettings Settings { get; }

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; internal set; }

    /// <summary>Raised once the window and its graphics device exist, before the first frame.</summary>
    public event Action<DesktopHost>? WindowOpened;

    /// <summary>Raised after every engine frame, while its picture can still be captured.</summary>
    public event Action<DesktopHost>? FrameEnded;

    /// <summary>Raised once before the window closes, while the last frame can still be captured.</summary>
    public event Action<DesktopHost>? WindowClosing;

    internal void OnWindowOpened() => Raise(WindowOpened);

    internal void OnFrameEnded() => Raise(FrameEnded);

    private void Raise(Action<DesktopHost>? handlers)
    {
        try { handlers?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private DesktopGame? _game;

    /// <summary>
    /// Keeps the window alive while the game is held inside a frame (a debugger's stop): shows the last
    /// frame again and lets the system's events in, so the window is not reported as not responding.
    /// The events wait in the queue for the next frame. Main thread; nothing happens before the window opens.
    /// </summary>
    public void KeepAliveWhileHeld() => _game?.KeepAliveWhileHeld();

    /// <summary>Opens the window and runs frames until the engine quits, the window closes or <see cref="DesktopSettings.MaxFrames"/> frames ran.</summary>
    public void Run()
    {
        if (_ran) throw new InvalidOperationException("Failed to run window '" + Settings.Title + "': a host runs once.");
        _ran = true;
        Runtime.ThrowIfNotMainThread("run the window");
        try
        {
            using var game = new DesktopGame(this);
            _game = game;
            try
            {
                game.Run();
            }
            catch (NoSuitableGraphicsDeviceException ex)
            {
                throw new DisplayUnavailableException("the graphics device could not be created (" + ex.Message + ")", ex);
            }
            // The window closed without the engine seeing it (the platform would not wait): quit now.
            if (!Runtime.HasQuit)
            {
                Runtime.RequestQuit();
                Runtime.RunFrame();
            }
            Raise(WindowClosing);
        }
        finally
        {
            _game = null;
            Renderer.Detach();
            MonoGameWorkarounds.ForgetStaleContexts();
        }
    }

    /// <summary>Puts a device profile's screen on <paramref name="screen"/>.</summary>
    public static void ApplyProfile(ScreenInfo screen, DeviceProfile profile)
    {
        screen.SetSize(profile.Width, profile.Height);
        screen.Dpi = profile.Dpi;
        screen.SafeArea = profile.SafeArea;
        screen.Orientation = profile.Width >= profile.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public void Dispose()
    {
        if (_ownsRuntime) Runtime.Dispose();
    }
}
