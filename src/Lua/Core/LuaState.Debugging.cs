using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>The debugger's stop on errors: the binding's message handler tells the debugger before it writes the traceback.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Turns the handler's call to the debugger on or off (the binding table's <c>onerror</c>).</summary>
    internal void SetErrorStop(bool on)
    {
        if (IsDisposed || _bindingRef == LuaNative.NoRef) return;
        IntPtr L = Handle;
        int top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _bindingRef);
        LuaNative.PushString(L, "onerror");
        if (on) PushHostFunction(L, &ErrorStopFunction);
        else LuaNative.lua_pushnil(L);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ErrorStopFunction(IntPtr L)
    {
        try
        {
            LuaState state = FromUpvalue(L);
            if (state.IsDisposed || state.Hooks?.Debugger is not { } debugger) return 0;
            debugger.OnError(L, LuaNative.ToStringUtf8(L, 1) ?? "error");
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
        return 0;
    }
}
