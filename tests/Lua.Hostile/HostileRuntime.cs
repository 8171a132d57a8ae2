using System.Runtime.InteropServices;
using LuaBinding;
using LuaBinding.Generated;

namespace Lua.Hostile;

/// <summary>A started runtime with the base scripts and the <see cref="Host"/> exports.</summary>
public static class HostileRuntime
{
    /// <param name="countHook">Keeps the time budget with the count hook where the signal watchdog runs.</param>
    public static LuaState Start(bool countHook = false)
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        var state = new LuaState(reader) { UseCountHookWatchdog = countHook };
        state.Start();
        Lua_HostileLuaExports.Register(state);
        Host.Runtime = state;
        return state;
    }

    /// <summary>
    /// Gives the test's own code Lua's whole debug library as the global "hostdebug", through the C API as
    /// the host's tools reach it: scripts keep only traceback and getinfo.
    /// </summary>
    public static void OpenHostDebug(LuaState state)
    {
        luaopen_debug(state.Handle);
        state.Lua.SetGlobal("hostdebug");
    }

    [DllImport("lua54")]
    private static extern int luaopen_debug(IntPtr L);

    /// <summary>Runs code; a Lua error or a disposal during it is an outcome, not a failure of the case.</summary>
    public static string Try(LuaState state, string code)
    {
        try
        {
            state.DoString(code, "hostile.lua");
            return "ok";
        }
        catch (LuaException e)
        {
            return "error: " + e.Message;
        }
        catch (ObjectDisposedException)
        {
            return "disposed";
        }
    }

    public static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
