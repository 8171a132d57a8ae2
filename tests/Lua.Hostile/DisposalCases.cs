using LuaBinding;

namespace Lua.Hostile;

/// <summary>Runtimes disposed from finalizers while the host is working on them.</summary>
public static class DisposalCases
{
    // Finalizers that re-arm themselves until ARMED, then dispose the runtime from whatever
    // collection step runs them: a load, a push, a reference, a call.
    private const string Arm = """
        collectgarbage('incremental', 100, 400)
        ARMED = false
        local function arm()
          setmetatable({}, { __gc = function() if ARMED then Host.DisposeRuntime() else arm() end end })
        end
        for i = 1, 200 do arm() end
        """;

    public static int DisposeFromFinalizerDuringLoad()
    {
        LuaState state = HostileRuntime.Start();
        state.DoString(Arm, "arm.lua");
        string outcome = HostileRuntime.Try(state, "ARMED = true");
        for (int i = 0; i < 2000 && !state.IsDisposed; i++)
            outcome = HostileRuntime.Try(state, "local t = { i = " + i + " } return t");
        CaseFailed.Unless(state.IsDisposed, "the finalizers never disposed the runtime");
        CaseFailed.Unless(LuaState.LiveCount == 0, "the disposed runtime was not closed");
        CaseFailed.Unless(HostileRuntime.Try(state, "return 1") == "disposed", "a disposed runtime still ran code");
        HostileRuntime.Collect();
        Console.WriteLine("ok: disposed during the host's work (" + outcome + ")");
        return 0;
    }
}
