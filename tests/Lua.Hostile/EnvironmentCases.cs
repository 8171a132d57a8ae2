using Engine;
using LuaBinding;

namespace Lua.Hostile;

/// <summary>Scripts that would end the process from inside.</summary>
public static class EnvironmentCases
{
    // os.exit asks the engine to quit: the script goes on, the frame ends, the quit path runs.
    public static int OsExit()
    {
        using var engine = new EngineRuntime(new EngineOptions { Clock = new FakeClock() });
        LuaState state = HostileRuntime.Start();
        state.DoString("os.exit(7) after = true", "exit.lua");
        CaseFailed.Unless(state.DoString("return after") is true, "the script did not go on after os.exit");
        CaseFailed.Unless(engine.QuitRequested, "os.exit did not ask the engine to quit");
        engine.RunFrame();
        CaseFailed.Unless(engine.HasQuit, "the engine did not quit at the end of the frame");
        state.Dispose();
        Console.WriteLine("ok: os.exit went through the quit path");
        return 0;
    }
}
