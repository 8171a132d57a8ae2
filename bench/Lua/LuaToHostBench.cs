using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// Lua calling host methods: the generated wrappers against NLua 1.7.9's reflection binding, 1,000
/// calls per operation from a Lua loop (an empty loop is the floor). Per call: numbers and a boolean
/// in, a number out (static; instance on a class with a field, and on a class with methods only),
/// and a host object in and out.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[MemoryDiagnoser]
public class LuaToHostBench
{
    private const int Calls = 1000;
    private const string Loops = """
        function empty(n) local s = 0 for i = 1, n do s = s + i end return s end
        function static(n) local s = 0 for i = 1, n do s = s + Add(i, 1) end return s end
        function instance(n) local t = target for i = 1, n do t:AddTo(i, true) end end
        function service(n) local t = svc for i = 1, n do t:AddTo(i, true) end end
        function objects(n) local t = target local o for i = 1, n do o = t:Same(t) end return o end
        """;

    private LuaState _state = null!;
    private LuaFunctionHandle _empty = null!, _static = null!, _instance = null!, _service = null!, _objects = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nService = null!, _nObjects = null!;

    [GlobalSetup]
    public void Setup()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        _state = new LuaState(reader);
        _state.Start();
        BenchLuaExports.Register(_state);
        _state.DoString("Add = BenchTarget.Add target = BenchTarget() svc = BenchService()\n" + Loops, "bench.lua");
        _empty = _state.GetFunction("empty")!;
        _static = _state.GetFunction("static")!;
        _instance = _state.GetFunction("instance")!;
        _objects = _state.GetFunction("objects")!;
        _service = _state.GetFunction("service")!;

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua["target"] = new BenchTarget();
        _nlua["svc"] = new BenchService();
        _nlua.DoString(Loops);
        _nStatic = _nlua.GetFunction("static");
        _nInstance = _nlua.GetFunction("instance");
        _nObjects = _nlua.GetFunction("objects");
        _nService = _nlua.GetFunction("service");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _nlua.Dispose();
    }

    private static void Run(LuaFunctionHandle f)
    {
        f.BeginPCall();
        f.Push(Calls);
        f.PCall();
        f.EndPCall();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EmptyLoop() => Run(_empty);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticGenerated() => Run(_static);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticNLua() => _nStatic.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceGenerated() => Run(_instance);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceNLua() => _nInstance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodsOnlyGenerated() => Run(_service);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodsOnlyNLua() => _nService.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostObjectGenerated() => Run(_objects);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostObjectNLua() => _nObjects.Call(Calls);
}
