using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// Host code calling a Lua global: through LuaCaller (the path of every per-frame call and event),
/// against NLua 1.7.9's LuaFunction.Call on the same function.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[MemoryDiagnoser]
public class HostToLuaBench
{
    private const string Globals = "n = 0 function Update() n = n + 1 end function OnSessionStateChanged(s) n = n + s end function OnReceiveMessageByHttp(t) n = n + #t end";

    private EngineRuntime _engine = null!;
    private LuaState _state = null!;
    private LuaCaller _caller = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nUpdate = null!, _nState = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        _engine = new EngineRuntime(new EngineOptions { Clock = new FakeClock() });
        Provider.ScriptRoot = new SceneObject("Main");
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        reader.AddCode("Init", Globals);
        _state = new LuaState(reader);
        _state.Start();
        ClientLuaExports.Register(_state);
        _caller = new LuaCaller();
        _caller.Init(_state);

        _nlua = new NLua.Lua();
        _nlua.DoString(Globals);
        _nUpdate = _nlua.GetFunction("Update");
        _nState = _nlua.GetFunction("OnSessionStateChanged");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _nlua.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void UpdateNLua() => _nUpdate.Call();

    [Benchmark]
    public void UpdateLuaCaller() => _caller.CallGameUpdate();

    [Benchmark]
    public void SessionStateNLua() => _nState.Call(1);

    [Benchmark]
    public void SessionStateLuaCaller() => _caller.CallGameSessionStateChanged(1);

    [Benchmark]
    public void HttpTextLuaCaller() => _caller.CallWebRequest("{\"code\":0,\"msg\":\"成功\"}");
}
