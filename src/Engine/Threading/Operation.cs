using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A piece of work that completes on the main thread: a scene load, an asset load. A routine can
/// yield it, async code can await it; <see cref="Completed"/> runs once when it is done.
/// </summary>
public class Operation
{
    private Action<Operation>? _completed;
    private List<Action>? _continuations;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 when done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Runs when done; added after completion, it runs at once.</summary>
    public event Action<Operation> Completed
    {
        add
        {
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        if (_completed is { } handlers)
        {
            _completed = null;
            foreach (Action<Operation> h in handlers.GetInvocationList().Cast<Action<Operation>>()) Invoke(h);
        }
        if (_continuations is { } continuations)
        {
            _continuations = null;
            foreach (Action c in continuations) c();
        }
    }

    private void Invoke(Action<Operation> handler)
    {
        try { handler(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Operation _op;

        internal Awaiter(Operation op) => _op = op;

        public bool IsCompleted => _op.IsDone;

        public void GetResult() { }

        public void OnCompleted(Action continuation)
        {
            if (_op.IsDone) { continuation(); return; }
            (_op._continuations ??= new List<Action>()).Add(continuation);
        }
    }
}
