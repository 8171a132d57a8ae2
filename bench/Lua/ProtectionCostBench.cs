using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// What the runtime's protections cost on the call paths, both ways in the same run: a runtime with
/// the memory limit's allocator against one handed back to Lua's own allocator (the call paths are
/// otherwise the same code). 1,000 operations per invoke from a Lua loop, as in LuaToHostBench.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class ProtectionCostBench
{
    private const int Calls = 1000;
    private const string Loops = """
        function static(n) local s = 0 for i = 1, n do s = s + Add(i, 1) end return s end
        function objects(n) local t = target local o for i = 1, n do o = t:Same(t) end return o end
        function tables(n) local t for i = 1, n do t = { i, i } end return t end
        function strings(n) local s for i = 1, n do s = 'k' .. i end return s end
        function noop() end
        """;

    [Params(false, true)]
    public bool MemoryLimit;

    private LuaState _state = null!;
    private LuaFunctionHandle _static = null!, _objects = null!, _tables = null!, _strings = null!, _noop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _state = new LuaState(reader);
        if (!MemoryLimit) _state.RemoveMemoryLimit();
        _state.Start();
        BenchLuaExports.Register(_state);
        _state.DoString("Add = BenchTarget.Add target = BenchTarget()\n" + Loops, "bench.lua");
        _static = _state.GetFunction("static")!;
        _objects = _state.GetFunction("objects")!;
        _tables = _state.GetFunction("tables")!;
        _strings = _state.GetFunction("strings")!;
        _noop = _state.GetFunction("noop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    private static void Run(LuaFunctionHandle f)
    {
        f.BeginPCall();
        f.Push(Calls);
        f.PCall();
        f.EndPCall();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticCall() => Run(_static);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostObject() => Run(_objects);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NewTable() => Run(_tables);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NewString() => Run(_strings);

    /// <summary>Host to Lua: one protected call of an empty function.</summary>
    [Benchmark]
    public void HostToLuaCall() => _noop.Call();
}
