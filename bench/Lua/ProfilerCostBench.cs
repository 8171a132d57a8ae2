using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Generated;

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
    private const int Calls = 1000;
    private const int Iterations = 100_000;
    private const string Loops = """
        local function leaf(i) return i + 1 end
        function luaCalls(n) local s = 0 for i = 1, n do s = s + leaf(i) end return s end
        function static(n) local s = 0 for i = 1, n do s = s + Add(i, 1) end return s end
        function tight(n) local s = 0 for i = 1, n do s = s + i % 7 * 3 end return s end
        """;

    [Params(false, true)]
    public bool Profiling;

    private LuaState _state = null!;
    private ScriptProfiler? _profiler;
    private LuaFunctionHandle _luaCalls = null!, _static = null!, _tight = null!;

    [GlobalSetup]
    public void Setup()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _state = new LuaState(reader);
        _state.Start();
        BenchLuaExports.Register(_state);
        _state.DoString("Add = BenchTarget.Add\n" + Loops, "bench.lua");
        _luaCalls = _state.GetFunction("luaCalls")!;
        _static = _state.GetFunction("static")!;
        _tight = _state.GetFunction("tight")!;
        if (Profiling)
        {
            _profiler = new ScriptProfiler(_state);
            _profiler.Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _profiler?.Stop();
        _state.Dispose();
    }

    private static void Run(LuaFunctionHandle f, int n)
    {
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        f.EndPCall();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaCall() => Run(_luaCalls, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticHostCall() => Run(_static, Calls);

    [Benchmark(OperationsPerInvoke = Iterations)]
    public void TightLoop() => Run(_tight, Iterations);
}
