using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace LuaBinding;

/// <summary>
/// Engine-driven routines for the scripts, run on one component: <c>StartCoroutine(fn, ...)</c>,
/// <c>StopCoroutine(routine)</c>, and inside such a routine <c>WaitForSeconds(s)</c>,
/// <c>WaitForRealSeconds(s)</c>, <c>WaitForFrames(n)</c>, <c>WaitForEndOfFrame()</c> and
/// <c>Yield(x)</c> (nil: the next frame; a host operation, task or routine: until it is done).
/// The waits yield in Lua; the host resumes the coroutine when the engine's wait is over.
/// </summary>
public static unsafe class LuaRoutineSupport
{
    private const string WaitsSource = """
        local MARK = ...
        local yield = coroutine.yield
        function WaitForSeconds(seconds) return yield(MARK, 1, seconds or 0) end
        function WaitForRealSeconds(seconds) return yield(MARK, 2, seconds or 0) end
        function WaitForFrames(frames) return yield(MARK, 3, frames or 1) end
        function WaitForEndOfFrame() return yield(MARK, 4, 0) end
        function Yield(value) return yield(value) end
        """;

    /// <summary>Installs the routine functions; routines run on <paramref name="owner"/>.</summary>
    public static void Register(LuaState state, Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(owner);
        state.ThrowIfNotStarted("register routine support");
        state.RoutineOwner = owner;
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(WaitsSource), "=[routines]") != LuaNative.Ok)
                throw new LuaException(LuaState.PopString(L));
            LuaNative.lua_pushlightuserdata(L, (void*)LuaRoutine.YieldMarker);
            state.ProtectedCall(L, 1, 0);
        }
        finally
        {
            state.RestoreTop(L, top);
        }
        state.SetGlobalFunction("StartCoroutine", &StartCoroutine);
        state.SetGlobalFunction("StopCoroutine", &StopCoroutine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartCoroutine(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.FromUpvalue(L);
            if (LuaNative.lua_type(L, 1) != LuaNative.TFunction)
                return LuaArgs.ArgError(L, 1, "StartCoroutine", 1, "fn", "function", 1);
            if (s.RoutineOwner is not { } owner || !EngineObject.IsAlive(owner))
                return HostCall.Raise(L, 1, "Failed to call 'StartCoroutine': the component that runs routines has been destroyed.");
            var routine = new LuaRoutine(s, L, 1, LuaNative.lua_gettop(L) - 1);
            s.PushObject(L, owner.StartRoutine(routine));
            return 1;
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, 1, "StartCoroutine", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopCoroutine(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.FromUpvalue(L);
            if (s.ToObject(L, 1) is Routine routine) s.RoutineOwner?.StopRoutine(routine);
            return 0;
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, 1, "StopCoroutine", e);
        }
    }
}
