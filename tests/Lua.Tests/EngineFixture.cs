using Engine;

namespace Lua.Tests;

/// <summary>A headless engine on a fake clock with a Lua runtime driven by a looper on a scene object.</summary>
public sealed class EngineFixture : IDisposable
{
    /// <param name="countHook">Keeps the time budget with the count hook where the signal watchdog runs.</param>
    public EngineFixture(bool countHook = false)
    {
        Log = new LogRecorder();
        _headless = new HeadlessEngine();
        Engine = _headless.Runtime;
        Lua = new LuaFixture(countHook: countHook);
        Root = new SceneObject("ScriptRoot");
        Looper = Root.AddComponent<LuaLooper>();
        Looper.LuaState = Lua.State;
        Owner = Root.AddComponent<RoutineHost>();
        LuaRoutineSupport.Register(Lua.State, Owner);
        // The engine's first frame has no elapsed time; tests start after it.
        Engine.RunFrame();
    }

    // Its own data folder and fake clock; the binding's tests read the log through LogRecorder.
    private readonly HeadlessEngine _headless;

    public FakeClock Clock => _headless.Clock;

    public EngineRuntime Engine { get; }

    public LuaFixture Lua { get; }

    public LogRecorder Log { get; }

    public SceneObject Root { get; }

    public LuaLooper Looper { get; }

    public RoutineHost Owner { get; }

    public void Step(double seconds = 0.1)
    {
        Clock.AdvanceSeconds(seconds);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        Lua.Dispose();
        _headless.Dispose();
        Log.Dispose();
    }
}

/// <summary>A plain behaviour that runs the scripts' routines.</summary>
public sealed class RoutineHost : Behaviour
{
}
