public sealed partial class TimerManager
{
    private readonly List<FrameTimerTask> tempFrameLst = new();
    private readonly List<FrameTimerTask> taskFrameLst = new();
    private int frameCounter;
    private bool _walkingFrames;

    /// <summary>Runs <paramref name="callback"/> every <paramref name="delay"/> frame checks, <paramref name="count"/> times (0: until stopped).</summary>
    public int CreateFrameTimer(Action? callback, int delay, int count = 1)
    {
        int id = GetTid();
        tempFrameLst.Add(new FrameTimerTask(id, callback, frameCounter + delay, delay, count));
        tidLst.Add(id);
        return id;
    }

    /// <summary>True when a frame timer with this id was running or pending and is now stopped.</summary>
    public bool StopFrameTimer(int tid) => Stop(taskFrameLst, tempFrameLst, _walkingFrames, tid);

    private void JoinPendingFrameTasks()
    {
        taskFrameLst.AddRange(tempFrameLst);
        tempFrameLst.Clear();
    }

    private void CheckFrameTask()
    {
        frameCounter++;
        _walkingFrames = true;
        try
        {
            Walk(taskFrameLst, t => frameCounter >= t.destFrame, static t => t.destFrame += t.delay);
        }
        finally
        {
            _walkingFrames = false;
        }
    }
}
