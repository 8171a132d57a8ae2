/// <summary>What time and frame timers share: the id, the callback and the runs left (0: without end).</summary>
public abstract class TimerEntry
{
    public int tid;
    public Action? callback;
    public int count;

    // Set once the timer has been stopped or has finished; it then never runs or changes again.
    internal bool left;

    private protected TimerEntry(int tid, Action? callback, int count)
    {
        this.tid = tid;
        this.callback = callback;
        this.count = count;
    }
}

/// <summary>A time timer: due when the clock (milliseconds, single precision) reaches <see cref="destTime"/>.</summary>
public sealed class TimerTask : TimerEntry
{
    public float destTime;
    public float delay;

    public TimerTask(int tid, Action? callback, float destTime, float delay, int count)
        : base(tid, callback, count)
    {
        this.destTime = destTime;
        this.delay = delay;
    }
}

/// <summary>A frame timer: due when the frame counter reaches <see cref="destFrame"/>.</summary>
public sealed class FrameTimerTask : TimerEntry
{
    public int destFrame;
    public int delay;

    public FrameTimerTask(int tid, Action? callback, int destFrame, int delay, int count)
        : base(tid, callback, count)
    {
        this.destFrame = destFrame;
        this.delay = delay;
    }
}
