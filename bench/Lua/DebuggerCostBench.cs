using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using LuaBinding;
using LuaBinding.Debugging;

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
    [Params(false, true)]
    public bool Attached;

    private HookCostLoops _loops = null!;
    private DebugServer? _server;
    private ScriptDebugger? _debugger;
    private TcpClient? _client;

    [GlobalSetup]
    public void Setup()
    {
        _loops = new HookCostLoops();
        if (!Attached) return;
        _server = new DebugServer(0);
        _debugger = new ScriptDebugger(_server, new ScriptPaths(["/game/Assets/Art/_Lua"]));
        _debugger.Use(_loops.State);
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
        if (_loops.State.Hooks?.Debugger is null || !_debugger.HasAnyBreakpoint) throw new InvalidOperationException("The debugger did not attach.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _debugger?.Dispose();
        _server?.Dispose();
        _loops.Dispose();
    }

    [Benchmark(OperationsPerInvoke = HookCostLoops.Iterations)]
    public void TightLoop() => _loops.TightLoop();

    [Benchmark(OperationsPerInvoke = HookCostLoops.Calls)]
    public void LuaCall() => _loops.LuaCalls();

    [Benchmark(OperationsPerInvoke = HookCostLoops.Calls)]
    public void StaticHostCall() => _loops.StaticHostCalls();
}
