using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// What the time budget costs, in one run: the budget off (no hook) against the signal watchdog (no
/// hook until a deadline) and the count hook (every <see cref="LuaHooks.CountInterval"/> instructions
/// unless <see cref="HookInterval"/> says otherwise; the path of systems without signals), on the call
/// paths (1,000 static host calls from a Lua loop; one host-to-Lua call), a tight Lua loop (per
/// iteration) and a table-constructor loop (per table). A plain KeraLua state (Lua's own allocator,
/// no hook) runs the same two loops as the floor.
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

    /// <summary>How the budget is kept: "off", "signal" or "count-hook".</summary>
    [Params("off", "signal", "count-hook")]
    public string Budget = "signal";

    /// <summary>Instructions between two count hooks on the count hook's path.</summary>
    public int HookInterval = LuaHooks.CountInterval;

    private LuaState _state = null!;
    private LuaFunctionHandle _static = null!, _tight = null!, _tables = null!, _noop = null!;
    private KeraLua.Lua _plain = null!;
    private int _plainTables, _plainTight;

    [GlobalSetup]
    public void Setup()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _state = new LuaState(reader) { UseCountHookWatchdog = Budget == "count-hook" };
        _state.Start();
        if (Budget == "off") _state.TimeBudget = Timeout.InfiniteTimeSpan;
        else _state.Hooks!.Interval = HookInterval;
        if (Budget == "signal" && !_state.TimeBudgetBySignal) throw new InvalidOperationException("Failed to keep the time budget by signal: the watchdog does not run here.");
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
        _plain.GetGlobal("tight");
        _plainTight = _plain.Ref(LuaRegistry.Index);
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

    [Benchmark(OperationsPerInvoke = Iterations)]
    public void TightLoopPlainState() => RunPlain(_plainTight, Iterations);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void TableLoopPlainState() => RunPlain(_plainTables, Calls);

    private void RunPlain(int function, int n)
    {
        _plain.RawGetInteger(LuaRegistry.Index, function);
        _plain.PushInteger(n);
        if (_plain.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_plain.ToString(-1));
    }
}
