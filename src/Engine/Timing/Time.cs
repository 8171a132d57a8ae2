namespace Engine;

/// <summary>Time of the running engine, read on the main thread.</summary>
public static class Time
{
    private static FrameTime State => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds of the current frame (at most a third of a second); inside a fixed step, the fixed step's length.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    /// <summary>Seconds of the current frame, not scaled by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Scaled game time at the start of this frame, in seconds; inside a fixed step, the time of that step.</summary>
    public static double Elapsed => State.InFixedStep ? State.FixedElapsed : State.Elapsed;
    /// <summary>Game time at the start of this frame, in seconds, not scaled by <see cref="TimeScale"/>.</summary>
    public static double UnscaledElapsed => State.UnscaledElapsed;
    /// <summary>Real seconds since the engine started, read from the clock at the call.</summary>
    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;
    /// <summary>Frames started so far (1 during the first frame).</summary>
    public static int FrameCount => State.FrameCount;
    /// <summary>Scaled time of the fixed step being run (or last run), in seconds.</summary>
    public static double FixedElapsed => State.FixedElapsed;

    /// <summary>How fast game time runs: 1 is real time, 0 stops scaled time (routines waiting on real time go on).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value set is negative, infinite or NaN.</exception>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Seconds of one fixed step (0.02 unless set).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value set is not a positive finite number.</exception>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }
}
