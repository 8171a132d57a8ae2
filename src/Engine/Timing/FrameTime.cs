namespace Engine;

/// <summary>Per-runtime time state, advanced once per frame by the loop.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame step the game sees; a stall (debugger, load) does not jump the game ahead.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    internal FrameTime(IClock clock)
    {
        Clock = clock;
        StartReal = clock.Elapsed;
        LastReal = StartReal;
    }

    public IClock Clock { get; }
    internal TimeSpan StartReal { get; }
    internal TimeSpan LastReal { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of this frame, in seconds.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Unscaled game time at the start of this frame, in seconds.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Real seconds since the runtime started, read from the clock now.</summary>
    public double RealtimeSinceStartup => (Clock.Elapsed - StartReal).TotalSeconds;

    /// <summary>Number of frames started so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time of the fixed step being run, in seconds.</summary>
    public double FixedElapsed { get; internal set; }

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    /// <summary>
    /// Leaves <paramref name="span"/> of real time out of the next frame's step: the game was held (a
    /// debugger's stop), so timers and tweens go on where they stopped instead of jumping.
    /// </summary>
    public void SkipHeldTime(TimeSpan span)
    {
        if (span <= TimeSpan.Zero) return;
        TimeSpan now = Clock.Elapsed;
        LastReal = LastReal + span > now ? now : LastReal + span;
    }

    internal void BeginFrame()
    {
        TimeSpan now = Clock.Elapsed;
        float real = (float)(now - LastReal).TotalSeconds;
        LastReal = now;
        FrameCount++;
        UnscaledDeltaTime = FrameCount == 1 ? 0f : Math.Clamp(real, 0f, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledElapsed += UnscaledDeltaTime;
        Elapsed += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}
