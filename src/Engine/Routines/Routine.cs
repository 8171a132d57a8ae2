using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine on a behaviour. It can yield: null (next frame), a <see cref="YieldInstruction"/>,
/// another <see cref="IEnumerator"/> (run nested), a <see cref="Routine"/> (wait for it), a
/// <see cref="Task"/> or an <see cref="Operation"/> (wait until done). A step that throws is logged and
/// ends the routine.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private int _yieldFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>True when the routine ended because a step threw.</summary>
    public bool Faulted { get; private set; }

    internal bool WaitsForEndOfFrame => _waitingOn is WaitEndOfFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Whether the routine may run its next step now.</summary>
    internal bool IsReady(FrameTime time, bool endOfFrame)
    {
        if (!IsRunning) return false;
        switch (_waitingOn)
        {
            case null: return !endOfFrame && time.FrameCount > _yieldFrame;
            case WaitEndOfFrame: return endOfFrame;
            case YieldInstruction instruction: return !endOfFrame && instruction.IsReady(time);
            case Routine other: return !endOfFrame && !other.IsRunning;
            case Task task: return !endOfFrame && task.IsCompleted;
            case Operation op: return !endOfFrame && op.IsDone;
            default: return !endOfFrame && time.FrameCount > _yieldFrame;
        }
    }

    /// <summary>Runs until the routine waits or ends.</summary>
    internal void Step(FrameTime time)
    {
        _waitingOn = null;
        while (IsRunning && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Faulted = true;
                Stop();
                Log.Exception(ex);
                return;
            }
            if (!IsRunning) return;   // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (yielded is YieldInstruction instruction) instruction.Begin(time);
            _waitingOn = yielded;
            _yieldFrame = time.FrameCount;
            if (yielded is Routine r && !r.IsRunning) continue;
            if (yielded is Task { IsCompleted: true } || yielded is Operation { IsDone: true }) continue;
            return;
        }
        if (_stack.Count == 0) Stop();
    }
}
