using Engine;

namespace Assets;

/// <summary>
/// A step of the package driven once per frame: <see cref="Start"/> sets <see cref="OperationStatus.Processing"/>
/// and puts it on the frame's list, <see cref="Update"/> runs each frame while it processes, and
/// <see cref="Finish"/> settles it; it leaves the list on the next pass, where a failure is logged and
/// the completion callbacks (<see cref="Operation.Completed"/>, awaiters, routines) run once.
/// </summary>
public abstract class PackageOperation : Operation
{
    public OperationStatus Status { get; private set; } = OperationStatus.Idle;

    /// <summary>The error text given to <see cref="Finish"/>, or null.</summary>
    public string? ErrorText { get; private set; }

    public bool IsProcessing => Status == OperationStatus.Processing;

    /// <summary>Set once <see cref="Finish"/> ran; the updater then lets the operation go.</summary>
    internal bool Finished { get; private set; }

    /// <summary>Starts the operation on the running engine's updater. Starting twice does nothing.</summary>
    public virtual void Start()
    {
        if (Status != OperationStatus.Idle) return;
        Status = OperationStatus.Processing;
        OperationUpdater.ForCurrentEngine().Add(this);
    }

    /// <summary>Called once per frame while processing.</summary>
    protected internal virtual void Update() { }

    /// <summary>Success when <paramref name="error"/> is empty, Failed otherwise; progress 1.</summary>
    public void Finish(string? error = null)
    {
        if (Finished) return;
        Finished = true;
        ErrorText = string.IsNullOrEmpty(error) ? null : error;
        Status = ErrorText is null ? OperationStatus.Success : OperationStatus.Failed;
        Progress = 1f;
    }

    protected void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Called by the updater when the operation leaves its list.</summary>
    internal void Leave()
    {
        if (Status == OperationStatus.Failed) Log.Error(string.Format("Unable to complete {0} with error: {1}", GetType().Name, ErrorText));
        Complete(ErrorText);
    }
}
