using Engine;

/// <summary>
/// Calls that run once, on the main thread, on a later frame: the frame updaters' phase of the next
/// frame. A call that throws is logged and the others still run. This is where deferred work of the
/// scripts goes until the asset package's own list takes it over.
/// </summary>
public sealed class DeferredCalls : IFrameUpdater
{
    private readonly EngineRuntime _runtime;
    private List<(Action Call, int Frame)> _pending = new(), _running = new();

    private DeferredCalls(EngineRuntime runtime) => _runtime = runtime;

    private static DeferredCalls? s_current;

    /// <summary>Queues <paramref name="call"/> for the next frame of the running engine.</summary>
    public static void Add(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        EngineRuntime runtime = EngineRuntime.Current;
        runtime.ThrowIfNotMainThread("defer a call");
        if (s_current is null || !ReferenceEquals(s_current._runtime, runtime))
        {
            s_current = new DeferredCalls(runtime);
            runtime.AddFrameUpdater(s_current);
        }
        s_current._pending.Add((call, runtime.Time.FrameCount));
    }

    public void OnFrame()
    {
        if (_pending.Count == 0) return;
        // Calls added in this frame wait for the next one; calls added while these run wait too.
        int frame = _runtime.Time.FrameCount;
        (_pending, _running) = (_running, _pending);
        foreach ((Action call, int added) in _running)
        {
            if (added >= frame)
            {
                _pending.Add((call, added));
                continue;
            }
            try { call(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _running.Clear();
    }
}
