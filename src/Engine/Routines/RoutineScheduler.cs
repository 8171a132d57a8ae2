using System.Collections;

namespace Engine;

/// <summary>Runs the routines of a runtime at their two points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly FrameTime _time;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(FrameTime time) => _time = time;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        routine.Step(_time);
        return routine;
    }

    /// <summary>The frame's routine point (after updates) or its end (after rendering).</summary>
    public void Run(bool endOfFrame)
    {
        // Routines started during this pass wait for the next one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsReady(_time, endOfFrame)) r.Step(_time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
