namespace LuaBinding;

/// <summary>The few stack operations hosts need to open native libraries (Client code never sees the Lua API).</summary>
public sealed partial class LuaState
{
    /// <summary>Stack height of the main thread.</summary>
    public int Top
    {
        get
        {
            ThrowIfDisposed();
            return LuaNative.lua_gettop(Handle);
        }
    }

    /// <summary>Calls a library opener on the runtime and leaves its results on the stack; returns their number.</summary>
    public int OpenLibrary(LuaLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        ThrowIfNotStarted("open the library '" + library.Name + "'");
        using CallScope scope = EnterCall();
        int top = LuaNative.lua_gettop(Handle);
        try
        {
            int n = library.Open(_lua);
            return Math.Clamp(n, 0, LuaNative.lua_gettop(Handle) - top);
        }
        catch
        {
            LuaNative.lua_settop(Handle, top);
            throw;
        }
    }

    /// <summary>Pushes the registry's loaded-modules table ("_LOADED"), the table require reads.</summary>
    public void PushLoadedTable()
    {
        ThrowIfNotStarted("read the loaded modules");
        using CallScope scope = EnterCall();
        LuaNative.PushString(Handle, "_LOADED");
        LuaNative.lua_rawget(Handle, LuaNative.RegistryIndex);
    }

    /// <summary>Pops the top value and stores it under <paramref name="key"/> in the table at <paramref name="tableIndex"/> (raw).</summary>
    public void SetField(int tableIndex, string key)
    {
        ThrowIfNotStarted("set the field '" + key + "'");
        IntPtr L = Handle;
        int table = LuaNative.lua_absindex(L, tableIndex);
        if (LuaNative.lua_type(L, table) != LuaNative.TTable)
            throw new InvalidOperationException("Failed to set the field '" + key + "': the value at " + tableIndex + " is not a table.");
        using CallScope scope = EnterCall();
        LuaNative.PushString(L, key);
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>Pushes the raw field <paramref name="key"/> of the table at <paramref name="tableIndex"/>.</summary>
    public void GetField(int tableIndex, string key)
    {
        ThrowIfNotStarted("read the field '" + key + "'");
        IntPtr L = Handle;
        int table = LuaNative.lua_absindex(L, tableIndex);
        if (LuaNative.lua_type(L, table) != LuaNative.TTable)
            throw new InvalidOperationException("Failed to read the field '" + key + "': the value at " + tableIndex + " is not a table.");
        using CallScope scope = EnterCall();
        LuaNative.PushString(L, key);
        LuaNative.lua_rawget(L, table);
    }

    public void Pop(int count)
    {
        ThrowIfDisposed();
        LuaNative.lua_pop(Handle, count);
    }

    /// <summary>Restores the stack height (to a value read from <see cref="Top"/>).</summary>
    public void SetTop(int top)
    {
        ThrowIfDisposed();
        LuaNative.lua_settop(Handle, top);
    }
}
