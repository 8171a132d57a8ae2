using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>
/// The host's ways into Lua code: protected calls and resumes, with the runtime marked as in use.
/// A Lua error raised under one of these lands in native code without crossing a managed frame.
/// Kept out of line so that they show up on the stack.
/// </summary>
internal static unsafe class ProtectedEntry
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Call(LuaState state, IntPtr L, int nargs, int nresults, int handler)
    {
        state.Enter();
        try
        {
            return LuaNative.lua_pcall(L, nargs, nresults, handler);
        }
        finally
        {
            state.Leave();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Resume(LuaState state, IntPtr thread, int nargs, int* nres)
    {
        state.Enter();
        try
        {
            return LuaNative.lua_resume(thread, IntPtr.Zero, nargs, nres);
        }
        finally
        {
            state.Leave();
        }
    }

    /// <summary>True when <paramref name="method"/> is one of these entries.</summary>
    public static bool Is(MethodBase? method) => method?.DeclaringType == typeof(ProtectedEntry);
}
