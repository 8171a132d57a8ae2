using BenchmarkDotNet.Attributes;
using LuaBinding;

namespace Bench.Lua;

/// <summary>
/// What the profiler costs while it records, against the same runtime with no profiler (the time
/// budget's count hook on in both, as in the game): calls of a small Lua function from Lua (per call),
/// static host calls from a Lua loop (per call), and a tight loop that makes no calls (per iteration),
/// which the call and return events leave alone. The trace keeps its default limit of calls, so a long
/// run records the first million spans and counts the rest.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class ProfilerCostBench
{
    [Params(false, true)]
    public bool Profiling;

    private HookCostLoops _loops = null!;
    private ScriptProfiler? _profiler;

    [GlobalSetup]
    public void Setup()
    {
        _loops = new HookCostLoops();
        if (Profiling)
        {
            _profiler = new ScriptProfiler(_loops.State);
            _profiler.Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _profiler?.Stop();
        _loops.Dispose();
    }

    [Benchmark(OperationsPerInvoke = HookCostLoops.Calls)]
    public void LuaCall() => _loops.LuaCalls();

    [Benchmark(OperationsPerInvoke = HookCostLoops.Calls)]
    public void StaticHostCall() => _loops.StaticHostCalls();

    [Benchmark(OperationsPerInvoke = HookCostLoops.Iterations)]
    public void TightLoop() => _loops.TightLoop();
}
