using Engine;

public sealed partial class TimerManager
{
    private readonly List<TimerTask> tempTimeLst = new();
    private readonly List<TimerTask> taskTimeLst = new();
    private bool _walkingTime;

    // Real time since start, in milliseconds, single precision: after 2^24 ms (about 4.7 hours) it no
    // longer resolves single milliseconds.
    private static float Clock => (float)Time.RealtimeSinceStartup * 1000f;

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> units, <paramref name="count"/> times (0: until stopped).</summary>
    public int CreateTimer(Action? callback, float delay, int count = 1, TimerType timeUniy = TimerType.Second)
    {
        float ms = ToMilliseconds(delay, timeUniy);
        int id = GetTid();
        tempTimeLst.Add(new TimerTask(id, callback, Clock + ms, ms, count));
        tidLst.Add(id);
        return id;
    }

    /// <summary>True when a time timer with this id was running or pending and is now stopped.</summary>
    public bool StopTimer(int tid)
    {
        lock (taskTimeLst)
            return Stop(taskTimeLst, tempTimeLst, _walkingTime, tid);
    }

    private static float ToMilliseconds(float delay, TimerType unit)
    {
        // Multiplied step by step in single precision, in the order of the units.
        switch (unit)
        {
            case TimerType.Millisecond: return delay;
            case TimerType.Second: return delay * 1000f;
            case TimerType.Minute: return delay * 1000f * 60f;
            case TimerType.Hour: return delay * 1000f * 60f * 60f;
            case TimerType.Day: return delay * 1000f * 60f * 60f * 24f;
            default:
                Log.Error($"Failed to create timer: unknown time unit '{(int)unit}'; the delay is taken as milliseconds.");
                return delay;
        }
    }

    private void JoinPendingTimeTasks()
    {
        taskTimeLst.AddRange(tempTimeLst);
        tempTimeLst.Clear();
    }

    private void CheckTimeTask()
    {
        _walkingTime = true;
        try
        {
            Walk(taskTimeLst, static t => Clock >= t.destTime, static t => t.destTime += t.delay);
        }
        finally
        {
            _walkingTime = false;
        }
    }
}
