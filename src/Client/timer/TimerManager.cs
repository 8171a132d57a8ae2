using Engine;

/// <summary>
/// Runs callbacks after a delay, once or repeatedly, in real time or in frames. Checked once per frame
/// on the main thread; callbacks run inside the check. Time and frame timers share one pool of ids.
/// </summary>
public sealed partial class TimerManager : Behaviour
{
    private const int LargestTid = int.MaxValue - 1;

    private static readonly object obj = new();

    private readonly List<int> tidLst = new();
    private readonly List<int> recTidLst = new();

    // The id handed out last; internal so tests can start near the wrap-around.
    internal int tid;

    /// <summary>The running client host's timers: the component created last while it runs, or null.</summary>
    public static TimerManager? Instance => RunningHost.As<ITimerHost>()?.Timers;

    protected override void OnCreated()
    {
        RunningHost.As<ITimerHost>()?.PublishTimers(this);
        Log.Info("TimeSys Init Done");
    }

    protected override void OnDestroyed() => RunningHost.As<ITimerHost>()?.WithdrawTimers(this);

    protected override void OnUpdate()
    {
        // Both kinds join before either check: a timer created by any callback waits for the next frame.
        JoinPendingTimeTasks();
        JoinPendingFrameTasks();
        CheckTimeTask();
        CheckFrameTask();
        RecycleTid();
    }

    private int GetTid()
    {
        lock (obj)
        {
            do
            {
                tid = tid + 1 == int.MaxValue ? 0 : tid + 1;
            }
            while (tidLst.Contains(tid));
            return tid;
        }
    }

    private void RecycleTid()
    {
        if (recTidLst.Count == 0)
            return;
        foreach (int id in recTidLst)
            tidLst.Remove(id);
        recTidLst.Clear();
    }

    // Walks the running list by position. Nothing is removed while the walk is under way: a timer stopped
    // by a callback is only marked, so no position shifts under the walk; marked timers leave at the end.
    private void Walk<T>(List<T> running, Func<T, bool> isDue, Action<T> reschedule) where T : TimerEntry
    {
        for (int i = 0; i < running.Count; i++)
        {
            T task = running[i];
            if (task.left || !isDue(task))
                continue;
            Run(task);
            if (task.left)
                continue; // stopped by a callback during its own run
            if (task.count == 1)
            {
                task.left = true;
                recTidLst.Add(task.tid);
                continue;
            }
            if (task.count != 0)
                task.count--;
            reschedule(task);
        }
        running.RemoveAll(static t => t.left);
    }

    private static void Run(TimerEntry task)
    {
        try
        {
            task.callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
        }
    }

    // Stops a timer of one kind: running first, then pending. During that kind's walk it is only marked.
    private bool Stop<T>(List<T> running, List<T> pending, bool walking, int id) where T : TimerEntry
    {
        T? found = running.Find(t => t.tid == id && !t.left);
        if (found is not null)
        {
            if (!walking)
                running.Remove(found);
        }
        else
        {
            found = pending.Find(t => t.tid == id);
            if (found is null)
                return false;
            pending.Remove(found);
        }
        found.left = true;
        tidLst.Remove(id);
        return true;
    }
}
