namespace LuaBinding;

/// <summary>A Lua table held by the host (a registry reference), as host code receives it through an object parameter.</summary>
public sealed class LuaTable : IDisposable
{
    private int _reference;

    internal LuaTable(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaTable()
    {
        State.QueueUnref(_reference);
    }

    public LuaState State { get; }

    public bool IsAlive => _reference > 0 && !State.IsDisposed;

    /// <summary>The raw value under a string key (no metamethods), converted to a host value.</summary>
    public object? this[string key]
    {
        get
        {
            if (!IsAlive) return null;
            IntPtr L = State.Handle;
            int top = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _reference);
            LuaNative.PushString(L, key);
            LuaNative.lua_rawget(L, -2);
            object? v = LuaValues.ToAny(State, L, -1);
            LuaNative.lua_settop(L, top);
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
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _reference);
            int n = (int)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }

    internal void PushTable(IntPtr L)
    {
        if (IsAlive) LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _reference);
        else LuaNative.lua_pushnil(L);
    }

    public void Dispose()
    {
        if (_reference <= 0) return;
        State.QueueUnref(_reference);
        _reference = 0;
        GC.SuppressFinalize(this);
    }
}
