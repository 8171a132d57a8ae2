using System.Runtime.CompilerServices;
using Engine;

namespace Assets;

/// <summary>
/// The package's per-frame step for one engine: updates the started operations, lets the finished
/// ones go, and runs deferred work. One per engine runtime, registered as its frame updater.
/// </summary>
public sealed class OperationUpdater : IFrameUpdater
{
    private static readonly ConditionalWeakTable<EngineRuntime, OperationUpdater> PerEngine = new();

    private readonly List<PackageOperation> _operations = new();
    private readonly List<DeferredWork> _deferred = new();
    private readonly List<Action> _frameSteps = new();
    private readonly List<Action> _stepsNow = new();

    private OperationUpdater() { }

    /// <summary>The updater of the running engine, made and registered on first use.</summary>
    public static OperationUpdater ForCurrentEngine()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        return PerEngine.GetValue(runtime, r =>
        {
            var updater = new OperationUpdater();
            r.AddFrameUpdater(updater);
            return updater;
        });
    }

    public int OperationCount => _operations.Count;

    public int DeferredCount => _deferred.Count;

    internal void Add(PackageOperation operation) => _operations.Add(operation);

    /// <summary>A step run every frame before the operations (the package's own bookkeeping).</summary>
    internal void AddFrameStep(Action step) => _frameSteps.Add(step);

    internal void RemoveFrameStep(Action step) => _frameSteps.Remove(step);

    /// <summary>
    /// Runs <paramref name="work"/> once on the main thread on a later frame, when <paramref name="isDone"/>
    /// says so (at once on the next frame without it); <paramref name="perFrame"/> runs every frame until then.
    /// A throwing step is logged and the work is dropped.
    /// </summary>
    public void Defer(Action work, Action? perFrame = null, Func<bool>? isDone = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        _deferred.Add(new DeferredWork(work, perFrame, isDone));
    }

    public void OnFrame()
    {
        // A copy, since a step may add or remove steps; the buffer is kept so a frame allocates nothing.
        _stepsNow.AddRange(_frameSteps);
        try
        {
            foreach (Action step in _stepsNow)
            {
                try { step(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            _stepsNow.Clear();
        }

        // Operations started during this pass wait for the next frame.
        int count = _operations.Count;
        for (int i = 0; i < count && i < _operations.Count; i++)
        {
            PackageOperation op = _operations[i];
            if (op.Finished) continue;
            try { op.Update(); }
            catch (Exception ex) { op.Finish(ex.Message); Log.Exception(ex); }
        }
        for (int i = 0; i < _operations.Count; i++)
        {
            PackageOperation op = _operations[i];
            if (!op.Finished) continue;
            _operations.RemoveAt(i--);
            op.Leave();
        }

        int deferred = _deferred.Count;
        for (int i = 0; i < deferred && i < _deferred.Count; i++)
        {
            DeferredWork w = _deferred[i];
            bool done;
            try
            {
                w.PerFrame?.Invoke();
                done = w.IsDone?.Invoke() ?? true;
                if (done) w.Work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                done = true;
            }
            if (done)
            {
                _deferred.RemoveAt(i--);
                deferred--;
            }
        }
    }

    private sealed record DeferredWork(Action Work, Action? PerFrame, Func<bool>? IsDone);
}
