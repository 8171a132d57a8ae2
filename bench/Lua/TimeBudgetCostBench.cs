using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// What the time budget's count hook costs, in one run: the budget off (no hook) against the hook
/// every 1,000, 10,000 and 100,000 instructions, on the call paths (1,000 static host calls from a Lua
/// loop; one host-to-Lua call), a tight Lua loop (per iteration) and a table-constructor loop (per
/// table). A plain KeraLua state (Lua's own allocator, no hook) runs the same table loop as the floor.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class TimeBudgetCostBench
{
    private const int Calls = 1000;
    private const int Iterations = 100_000;
    private const string Loops = """
        function static(n) local s = 0 for i = 1, n do s = s + Add(i, 1) end return s end
        function tight(n) local s = 0 for i = 1, n do s = s + i % 7 * 3 end return s end
        function tables(n) local t for i = 1, n do t = { i, i } end return t end
        function noop() end
        """;

    /// <summary>Instructions between two count hooks; 0: the budget is off.</summary>
    [Params(0, 1_000, 10_000, 100_000)]
    public int HookInterval;

    private LuaState _state = null!;
    private LuaFunctionHandle _static = null!, _tight = null!, _tables = null!, _noop = null!;
    private KeraLua.Lua _plain = null!;
    private int _plainTables;

    [GlobalSetup]
    public void Setup()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _state = new LuaState(reader);
        _state.Start();
        if (HookInterval == 0) _state.TimeBudget = Timeout.InfiniteTimeSpan;
        else _state.Hooks!.Interval = HookInterval;
        BenchLuaExports.Register(_state);
        _state.DoString("Add = BenchTarget.Add\n" + Loops, "bench.lua");
        _static = _state.GetFunction("static")!;
        _tight = _state.GetFunction("tight")!;
        _tables = _state.GetFunction("tables")!;
        _noop = _state.GetFunction("noop")!;

        _plain = new KeraLua.Lua();
        if (_plain.DoString(Loops)) throw new InvalidOperationException("Failed to load the loops into the plain state: " + _plain.ToString(-1));
        _plain.GetGlobal("tables");
        _plainTables = _plain.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _plain.Dispose();
    }

    private static void Run(LuaFunctionHandle f, int n)
    {
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        f.EndPCall();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticCall() => Run(_static, Calls);

    [Benchmark]
    public void HostToLuaCall() => _noop.Call();

    [Benchmark(OperationsPerInvoke = Iterations)]
    public void TightLoop() => Run(_tight, Iterations);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void TableLoop() => Run(_tables, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void TableLoopPlainState()
    {
        _plain.RawGetInteger(LuaRegistry.Index, _plainTables);
        _plain.PushInteger(Calls);
        if (_plain.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_plain.ToString(-1));
    }
}
