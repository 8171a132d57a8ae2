using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>
/// The host's ways into Lua code: protected calls and resumes, with the runtime marked as in use.
/// A Lua error raised under one of these lands in native code without crossing a managed frame.
/// The outermost entry with a runtime starts a call of its time budget (<see cref="ScriptWatchdog"/>).
/// Kept out of line so that they show up on the stack.
/// </summary>
internal static unsafe class ProtectedEntry
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Call(LuaState state, IntPtr L, int nargs, int nresults, int handler)
    {
        state.Enter();
        state.EnterLua();
        try
        {
            return LuaNative.lua_pcall(L, nargs, nresults, handler);
        }
        finally
        {
            state.LeaveLua();
            state.Leave();
        }
    }

    /// <summary>A protected call from host code that holds no runtime (pb's hooks, the binding's own plumbing).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Call(IntPtr L, int nargs, int nresults, int handler)
    {
        int status = LuaNative.lua_pcall(L, nargs, nresults, handler);
        // Kept off the tail call, so this frame stays on the stack during the call.
        GC.KeepAlive(null);
        return status;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Resume(LuaState state, IntPtr thread, int nargs, int* nres)
    {
        state.Enter();
        state.EnterLua();
        bool chained = false;
        try
        {
            state.Hooks?.Prepare(thread);
            chained = state.Watchdog.PushResumed(thread);
            return LuaNative.lua_resume(thread, IntPtr.Zero, nargs, nres);
        }
        finally
        {
            if (chained) state.Watchdog.PopResumed();
            state.LeaveLua();
            state.Leave();
        }
    }

    /// <summary>True when <paramref name="method"/> is one of these entries.</summary>
    public static bool Is(MethodBase? method) => method?.DeclaringType == typeof(ProtectedEntry);
}
