namespace Engine.Desktop.Tests;

/// <summary>Opens a real window for a bounded number of frames and keeps what the test asks for.</summary>
internal sealed class WindowRun
{
    public const int DefaultFrames = 3;

    public List<Texture2D> Frames { get; } = new();

    public Texture2D Last => Frames[^1];

    public int DrawCalls { get; private set; }

    public List<string> Log { get; } = new();

    /// <summary>
    /// A window of <paramref name="width"/> x <paramref name="height"/> at 96 dpi over a fresh data folder, running
    /// in the background at full speed, for <paramref name="frames"/> frames.
    /// </summary>
    public static DesktopHost CreateHost(string title, int width, int height, int frames, bool readDeviceInput = true, INativeBackend? native = null)
    {
        var settings = new DesktopSettings
        {
            Title = title,
            Profile = DeviceProfile.Full("test", width, height, 96f),
            WindowSize = (width, height),
            MaxFrames = frames,
            AllowResizing = false,
            ReadDeviceInput = readDeviceInput,
        };
        string data = TestPaths.NewTempFolder();
        DesktopHost host = DesktopHost.Create(settings, b => new EngineOptions
        {
            Renderer = b.Renderer,
            Audio = b.Audio,
            Screen = b.Screen,
            PersistentDataPath = data,
            DataPath = data,
            Native = native,
        });
        host.Runtime.ApplicationInfo.RunInBackground = true;
        host.Runtime.ApplicationInfo.TargetFrameRate = 0;
        return host;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames on a <paramref name="width"/> x <paramref name="height"/>
    /// screen. <paramref name="build"/> adds draw items to each built frame (frame number, frame);
    /// <paramref name="setup"/> runs once the window is open. Every frame is captured. Without
    /// <paramref name="readDeviceInput"/> the test writes the engine's input itself (in <paramref name="afterFrame"/>).
    /// <paramref name="native"/> is the native side (none by default).
    /// </summary>
    public static WindowRun Start(int width, int height, Action<int, RenderFrame>? build = null, Action<DesktopHost>? setup = null,
        int frames = DefaultFrames, Action<DesktopHost, int>? afterFrame = null, bool readDeviceInput = true,
        INativeBackend? native = null)
    {
        var run = new WindowRun();
        using DesktopHost host = CreateHost("desktop test", width, height, frames, readDeviceInput, native);
        int frame = 0;
        // The host logs what its callbacks throw and goes on; a failed assertion must fail the test.
        Exception? failure = null;
        void Guard(Action action)
        {
            try { action(); }
            catch (Exception ex) { failure ??= ex; }
        }
        host.Renderer.FrameBuilt += f => Guard(() => build?.Invoke(frame, f));
        host.WindowOpened += h => Guard(() => setup?.Invoke(h));
        host.FrameEnded += h => Guard(() =>
        {
            run.Frames.Add(h.Renderer.CaptureLastFrame()!);
            run.DrawCalls = h.Renderer.LastFrameDrawCalls;
            afterFrame?.Invoke(h, frame);
            frame++;
        });
        Engine.Log.MessageReceived += OnLog;
        try
        {
            host.Run();
        }
        finally
        {
            Engine.Log.MessageReceived -= OnLog;
        }
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return run;

        void OnLog(string message, string stack, LogType type) => run.Log.Add(type + ": " + message);
    }

    /// <summary>
    /// Runs <paramref name="host"/> to its end, calling <paramref name="onFrame"/> after each frame. The host only logs
    /// what its callbacks throw, so the first failure is thrown here, after the run. Returns the log lines of
    /// <paramref name="atLeast"/> or worse ("Type: message").
    /// </summary>
    public static List<string> Drive(DesktopHost host, Action<DesktopHost> onFrame, LogType atLeast = LogType.Error)
    {
        var lines = new List<string>();
        Exception? failure = null;
        host.FrameEnded += h =>
        {
            try { onFrame(h); }
            catch (Exception ex) { failure ??= ex; }
        };
        void OnLog(string message, string stack, LogType type) { if (type >= atLeast) lines.Add(type + ": " + message); }
        Engine.Log.MessageReceived += OnLog;
        try { host.Run(); }
        finally { Engine.Log.MessageReceived -= OnLog; }
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return lines;
    }
}
