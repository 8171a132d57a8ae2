using System.Globalization;
using Engine;
using LuaBinding;

/// <summary>
/// The development mode's profiler as the client runs it: a recording of <see cref="Frames"/> frames of
/// the game's scripts and the frame's steps, started from the command line (once the scripts run) or
/// with <see cref="Key"/>, which also stops one early. When it ends the trace is written
/// (<see cref="OutputPath"/>, else a numbered file in the persistent folder) and its summary logged,
/// which the in-game console shows. Main thread.
/// </summary>
public static class ScriptProfiling
{
    /// <summary>The key that starts and stops a recording: nothing else uses it (Escape is the back key, the back quote the console's).</summary>
    public const KeyCode Key = KeyCode.F9;

    /// <summary>Frames a recording lasts unless the command line says otherwise: ten seconds at 60 frames a second.</summary>
    public const int DefaultFrames = 600;

    private static ScriptProfiler? s_profiler;
    private static EngineRuntime? s_runtime;
    private static bool s_pendingStart;
    private static bool s_byKey;

    /// <summary>Whether the key works (development mode).</summary>
    public static bool Enabled { get; private set; }

    public static int Frames { get; private set; } = DefaultFrames;

    public static string? OutputPath { get; private set; }

    /// <summary>The last recording's summary, or null.</summary>
    public static string? LastSummary { get; private set; }

    /// <summary>The file the last recording was written to, or null.</summary>
    public static string? LastTracePath { get; private set; }

    /// <summary>Whether the last recording was started with <see cref="Key"/> (the console then opens on its summary).</summary>
    public static bool LastFromKey { get; private set; }

    /// <summary>Raised when a recording was written (with its file) or failed to be (with null).</summary>
    public static event Action<string?>? Written;

    public static bool IsRecording => s_profiler is { IsArmed: true };

    /// <param name="enabled">Development mode: the key works.</param>
    /// <param name="traceFrames">Record this many frames as soon as the scripts run; null: only with the key.</param>
    /// <param name="traceOut">Where each recording is written; null: a numbered file in the persistent folder.</param>
    public static void Configure(bool enabled, int? traceFrames, string? traceOut)
    {
        if (traceFrames is <= 0) throw new ArgumentOutOfRangeException(nameof(traceFrames), "Failed to set up the profiler: frames must be at least 1.");
        Enabled = enabled || traceFrames is not null;
        Frames = traceFrames ?? DefaultFrames;
        OutputPath = traceOut;
        s_pendingStart = traceFrames is not null;
        LastSummary = null;
        LastTracePath = null;
    }

    /// <summary>Once a frame (the console calls it): starts the command line's recording once the scripts run, and answers the key.</summary>
    public static void Update()
    {
        if (!Enabled) return;
        if (s_pendingStart && Start()) s_pendingStart = false;
        if (!Input.GetKeyDown(Key)) return;
        if (IsRecording) s_profiler!.RequestStop();
        else if (Start()) s_byKey = true;
        else Log.Warning("Failed to start the profiler: the scripts are not running.");
    }

    /// <summary>Starts a recording of <see cref="Frames"/> frames with the next frame; false when no scripts run yet.</summary>
    public static bool Start()
    {
        if (IsRecording) return true;
        LuaState? state = LuaCaller.Instance.LuaState;
        if (state is null || state.IsDisposed || !EngineRuntime.IsRunning) return false;
        EngineRuntime runtime = EngineRuntime.Current;
        var profiler = new ScriptProfiler(state);
        profiler.Finished += OnFinished;
        profiler.RecordFrames(Frames);
        s_profiler = profiler;
        s_runtime = runtime;
        runtime.FrameRecorder = profiler;
        s_byKey = false;
        Log.Info("Profiler: recording " + Frames.ToString(CultureInfo.InvariantCulture) + " frames (" + Key + " stops it).");
        return true;
    }

    private static void OnFinished(ScriptProfiler profiler)
    {
        if (s_runtime is { } runtime && ReferenceEquals(runtime.FrameRecorder, profiler)) runtime.FrameRecorder = null;
        s_profiler = null;
        s_runtime = null;
        string path = OutputPath ?? Path.Combine(Application.PersistentDataPath, "Profiles",
            "profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json");
        int rate = Application.TargetFrameRate;
        string summary = ProfileSummary.Format(profiler, TimeSpan.FromSeconds(1.0 / (rate > 0 ? rate : 60)));
        LastSummary = summary;
        LastFromKey = s_byKey;
        try
        {
            ChromeTraceWriter.Write(profiler, path);
            LastTracePath = Path.GetFullPath(path);
            Log.Info(summary + "\nTrace written to '" + LastTracePath + "'.");
            Written?.Invoke(LastTracePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info(summary);
            Log.Error("Failed to write the profile '" + path + "': " + e.Message);
            Written?.Invoke(null);
        }
    }
}
