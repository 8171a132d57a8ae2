namespace LuaBinding;

/// <summary>A Lua table held by the host (a registry reference), as host code receives it through an object parameter.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>The raw value under a string key (no metamethods), converted to a host value.</summary>
    public object? this[string key]
    {
        get
        {
            if (!IsAlive) return null;
            IntPtr L = State.Handle;
            using LuaState.CallScope scope = State.EnterCall();
            int top = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);
            LuaNative.PushString(L, key);
            LuaNative.lua_rawget(L, -2);
            object? v = LuaValues.ToAny(State, L, -1);
            State.RestoreTop(L, top);
            return v;
        }
    }

    /// <summary>The raw length (border) of the table.</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            IntPtr L = State.Handle;
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);
            int n = (int)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }
}
