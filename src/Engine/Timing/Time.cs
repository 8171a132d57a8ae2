namespace Engine;

/// <summary>Time of the running engine, read on the main thread.</summary>
public static class Time
{
    private static FrameTime State => EngineRuntime.Current.Time;

    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static double Elapsed => State.InFixedStep ? State.FixedElapsed : State.Elapsed;
    public static double UnscaledElapsed => State.UnscaledElapsed;
    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;
    public static int FrameCount => State.FrameCount;
    public static double FixedElapsed => State.FixedElapsed;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }
}
