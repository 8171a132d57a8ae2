using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Debugging;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// What the script debugger costs while a client is attached and no breakpoint is hit, against the
/// same runtime with no debugger (the time budget on in both, as in the game): a tight loop that makes
/// no calls (per iteration), calls of a small Lua function (per call) and static host calls (per call).
/// The attached client is a real socket that sent initialize, attach and a breakpoint in another script,
/// so every call event asks whether the called function has breakpoints.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class DebuggerCostBench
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
    public bool Attached;

    private LuaState _state = null!;
    private DebugServer? _server;
    private ScriptDebugger? _debugger;
    private TcpClient? _client;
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
        if (!Attached) return;
        _server = new DebugServer(0);
        _debugger = new ScriptDebugger(_server, new ScriptPaths(["/game/Assets/Art/_Lua"]));
        _debugger.Use(_state);
        _client = new TcpClient("127.0.0.1", _server.Port);
        NetworkStream stream = _client.GetStream();
        string[] requests =
        [
            """{"seq":1,"type":"request","command":"initialize","arguments":{}}""",
            """{"seq":2,"type":"request","command":"attach","arguments":{}}""",
            """{"seq":3,"type":"request","command":"setBreakpoints","arguments":{"source":{"path":"/game/Assets/Art/_Lua/Game/Other.lua"},"breakpoints":[{"line":5}]}}""",
        ];
        foreach (string r in requests) stream.Write(DapFraming.Frame(Encoding.UTF8.GetBytes(r)));
        // Served as the game serves them, once a frame, until the breakpoint is in.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!_debugger.HasAnyBreakpoint && DateTime.UtcNow < deadline)
        {
            _debugger.Service();
            Thread.Sleep(5);
        }
        if (_state.Hooks?.Debugger is null || !_debugger.HasAnyBreakpoint) throw new InvalidOperationException("The debugger did not attach.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _debugger?.Dispose();
        _server?.Dispose();
        _state.Dispose();
    }

    private static void Run(LuaFunctionHandle f, int n)
    {
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        f.EndPCall();
    }

    [Benchmark(OperationsPerInvoke = Iterations)]
    public void TightLoop() => Run(_tight, Iterations);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaCall() => Run(_luaCalls, Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticHostCall() => Run(_static, Calls);
}
