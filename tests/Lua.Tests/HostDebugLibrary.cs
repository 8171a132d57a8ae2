using System.Runtime.InteropServices;
using LuaBinding;

namespace Lua.Tests;

/// <summary>Lua's whole debug library for a test's own code, opened through the C API as host tools reach it.</summary>
public static class HostDebugLibrary
{
    public static void Open(LuaState state, string global)
    {
        luaopen_debug(state.Handle);
        state.Lua.SetGlobal(global);
    }

    [DllImport("lua54")]
    private static extern int luaopen_debug(IntPtr L);
}
