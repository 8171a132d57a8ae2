using Engine;
using LuaBinding;
using LuaBinding.Generated;

namespace Client.Tests.Script;

/// <summary>A headless engine, a boot object as <see cref="Provider.ScriptRoot"/> and runtimes over registered code.</summary>
internal sealed class ScriptHost : IDisposable
{
    private readonly List<LuaState> _states = new();

    public ScriptHost()
    {
        Engine = new HeadlessEngine();
        Root = new SceneObject("Main");
        Provider.ScriptRoot = Root;
        Reader = new LuaFileReader();
        LuaBaseScripts.AddTo(Reader);
        Engine.Step(0);
    }

    public HeadlessEngine Engine { get; }

    public SceneObject Root { get; }

    public LuaFileReader Reader { get; }

    public LuaCaller Caller { get; } = new();

    public List<(string Message, LogType Type)> Logs => Engine.Logs.Select(l => (l.Message, l.Type)).ToList();

    /// <summary>A started runtime with the host classes registered, as the runtime manager prepares it.</summary>
    public LuaState NewRuntime(string init)
    {
        Reader.AddCode("Init", init);
        var state = new LuaState(Reader);
        _states.Add(state);
        state.Start();
        ClientLuaExports.Register(state);
        ClientLuaExports.RegisterDelegates(state);
        return state;
    }

    public LuaState Init(string init)
    {
        LuaState state = NewRuntime(init);
        Caller.Init(state);
        return state;
    }

    public object? Eval(LuaState state, string code) => state.DoString(code, "probe.lua");

    public void Dispose()
    {
        foreach (LuaState s in _states) s.Dispose();
        Provider.ScriptRoot = null;
        Engine.Dispose();
    }
}
