namespace LuaBinding;

/// <summary>
/// API calls that can raise a Lua error, made safe for host code: a raised error would jump over
/// the managed frame that made the call. See "Native calls" in docs/lua-binding.md for the audit.
/// </summary>
public static unsafe class ProtectedApi
{
    /// <summary>What <see cref="Next"/> reports for a key that is no longer in the table.</summary>
    public const string InvalidKeyMessage = "invalid key to 'next'";

    private static IntPtr s_next;

    /// <summary>
    /// lua_next without the long jump: 1 and the next key and value pushed, 0 at the end (the key
    /// popped), -1 when the key is no longer in the table (the key popped; Lua's own <c>next</c> would
    /// raise <see cref="InvalidKeyMessage"/>). Hooks and finalizers may change a table between two
    /// steps; a key still in it cannot make lua_next raise, so only a missing one takes the slow path.
    /// </summary>
    public static int Next(IntPtr L, int table)
    {
        table = LuaNative.lua_absindex(L, table);
        if (LuaNative.lua_type(L, -1) != LuaNative.TNil)
        {
            LuaNative.lua_pushvalue(L, -1);
            bool live = LuaNative.lua_rawget(L, table) != LuaNative.TNil;
            LuaNative.lua_pop(L, 1);
            if (!live) return NextProtected(L, table);
        }
        return LuaNative.lua_next_present_key(L, table) != 0 ? 1 : 0;
    }

    /// <summary>
    /// lua_next for a walk that runs no Lua code and makes no Lua value between its steps (cjson's
    /// encoder: raw reads only): no hook or finalizer can take out the key it gave back, so that key
    /// is still in the table and lua_next can neither raise nor allocate. True with the next key and
    /// value pushed; false at the end (the key popped).
    /// </summary>
    public static bool NextOfUntouched(IntPtr L, int table) => LuaNative.lua_next_present_key(L, table) != 0;

    // A removed key may still be a dead entry that next accepts: Lua's native next decides, under a protected call.
    private static int NextProtected(IntPtr L, int table)
    {
        IntPtr next = NativeNext(L);
        if (next == IntPtr.Zero || LuaNative.lua_checkstack(L, 3) == 0)
        {
            LuaNative.lua_pop(L, 1);
            return -1;
        }
        LuaNative.lua_pushcclosure(L, next, 0);
        LuaNative.lua_pushvalue(L, table);
        LuaNative.lua_rotate(L, -3, -1);
        if (ProtectedEntry.Call(L, 2, 2, 0) != LuaNative.Ok)
        {
            LuaNative.lua_pop(L, 1);
            return -1;
        }
        if (LuaNative.lua_type(L, -2) == LuaNative.TNil)
        {
            LuaNative.lua_pop(L, 2);
            return 0;
        }
        return 1;
    }

    /// <summary>
    /// Pops the top value into <c>table[key]</c> without metamethods: lua_setfield on a table scripts
    /// can reach (package.loaded) would run a script's <c>__newindex</c>, which may raise.
    /// </summary>
    public static void RawSetField(KeraLua.Lua lua, int table, string key)
    {
        IntPtr L = lua.Handle;
        table = LuaNative.lua_absindex(L, table);
        LuaNative.PushString(L, key);
        LuaNative.lua_rotate(L, -2, 1);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>Keeps the base library's native <c>next</c>; a runtime captures it before any script runs.</summary>
    internal static void CaptureNext(IntPtr L) => NativeNext(L);

    private static IntPtr NativeNext(IntPtr L)
    {
        if (s_next != IntPtr.Zero) return s_next;
        LuaNative.PushGlobals(L);
        LuaNative.PushString(L, "next");
        LuaNative.lua_rawget(L, -2);
        IntPtr fn = LuaNative.lua_tocfunction(L, -1);
        LuaNative.lua_pop(L, 2);
        // Only the base library's next is a C function there; a script's replacement is not trusted.
        if (fn != IntPtr.Zero) s_next = fn;
        return fn;
    }
}
