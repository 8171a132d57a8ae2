namespace Engine;

/// <summary>Base of the things a routine can yield to wait on (besides null, a nested routine, a task or an operation).</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields it; lets time-based waits note their start.</summary>
    internal virtual void Begin(FrameTime time) { }

    /// <summary>True when the routine may continue.</summary>
    internal abstract bool IsReady(FrameTime time);
}

/// <summary>Waits for scaled game time.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    private double _due;

    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(FrameTime time) => _due = time.Elapsed + Seconds;

    internal override bool IsReady(FrameTime time) => time.Elapsed >= _due;
}

/// <summary>Waits for real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : YieldInstruction
{
    private double _due;

    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(FrameTime time) => _due = time.RealtimeSinceStartup + Seconds;

    internal override bool IsReady(FrameTime time) => time.RealtimeSinceStartup >= _due;
}

/// <summary>Continues at the end of the current frame, after rendering.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();

    internal override bool IsReady(FrameTime time) => true;
}

/// <summary>Continues in the first routine step in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsReady(FrameTime time) => _condition();
}

/// <summary>Waits a number of frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitFrames : YieldInstruction
{
    private int _due;

    public WaitFrames(int frames) => Frames = Math.Max(1, frames);

    public int Frames { get; }

    internal override void Begin(FrameTime time) => _due = time.FrameCount + Frames;

    internal override bool IsReady(FrameTime time) => time.FrameCount >= _due;
}
