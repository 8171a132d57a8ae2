using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Lua;

/// <summary>
/// The game's runtime with the three loops the hook's users are timed on: calls of a small Lua function,
/// static host calls, and a tight loop that makes no calls.
/// </summary>
internal sealed class HookCostLoops : IDisposable
{
    public const int Calls = 1000;
    public const int Iterations = 100_000;

    private const string Loops = """
        local function leaf(i) return i + 1 end
        function luaCalls(n) local s = 0 for i = 1, n do s = s + leaf(i) end return s end
        function static(n) local s = 0 for i = 1, n do s = s + Add(i, 1) end return s end
        function tight(n) local s = 0 for i = 1, n do s = s + i % 7 * 3 end return s end
        """;

    private readonly LuaFunctionHandle _luaCalls, _static, _tight;

    public HookCostLoops()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        State = new LuaState(reader);
        State.Start();
        BenchLuaExports.Register(State);
        State.DoString("Add = BenchTarget.Add\n" + Loops, "bench.lua");
        _luaCalls = State.GetFunction("luaCalls")!;
        _static = State.GetFunction("static")!;
        _tight = State.GetFunction("tight")!;
    }

    public LuaState State { get; }

    public void LuaCalls() => Run(_luaCalls, Calls);

    public void StaticHostCalls() => Run(_static, Calls);

    public void TightLoop() => Run(_tight, Iterations);

    public void Dispose() => State.Dispose();

    private static void Run(LuaFunctionHandle f, int n)
    {
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        f.EndPCall();
    }
}
