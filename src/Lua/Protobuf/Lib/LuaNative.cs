using System.Runtime.InteropServices;

namespace LuaBinding.Protobuf.Lib;

/// <summary>
/// Raw Lua 5.4 calls on the state pointer. pb works on these instead of the KeraLua wrapper so a
/// call from a coroutine allocates nothing and strings cross as bytes. Only calls that cannot
/// raise a Lua error (other than out of memory) are declared here.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library)] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Library)] public static partial void lua_settop(IntPtr l, int index);
    [LibraryImport(Library)] public static partial void lua_pushvalue(IntPtr l, int index);
    [LibraryImport(Library)] public static partial void lua_rotate(IntPtr l, int index, int n);
    [LibraryImport(Library)] public static partial void lua_copy(IntPtr l, int from, int to);
    [LibraryImport(Library)] public static partial int lua_absindex(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr l, int n);
    [LibraryImport(Library)] public static partial int lua_type(IntPtr l, int index);
    [LibraryImport(Library)] public static partial IntPtr lua_typename(IntPtr l, int type);
    [LibraryImport(Library)] public static partial double lua_tonumberx(IntPtr l, int index, out int isNumber);
    [LibraryImport(Library)] public static partial long lua_tointegerx(IntPtr l, int index, out int isNumber);
    [LibraryImport(Library)] public static partial int lua_toboolean(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_isinteger(IntPtr l, int index);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr l, int index, out nuint length);
    [LibraryImport(Library)] public static partial ulong lua_rawlen(IntPtr l, int index);
    [LibraryImport(Library)] public static partial IntPtr lua_touserdata(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_rawequal(IntPtr l, int a, int b);
    [LibraryImport(Library)] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Library)] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Library)] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Library)] public static partial IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);
    [LibraryImport(Library)] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Library)] public static partial int lua_rawget(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_rawgeti(IntPtr l, int index, long n);
    [LibraryImport(Library)] public static partial int lua_rawgetp(IntPtr l, int index, IntPtr p);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Library)] public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Library)] public static partial int lua_getmetatable(IntPtr l, int index);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr l, int index);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr l, int index, long n);
    [LibraryImport(Library)] public static partial void lua_rawsetp(IntPtr l, int index, IntPtr p);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Library)] public static partial int lua_next(IntPtr l, int index);
    [LibraryImport(Library)] public static partial IntPtr luaL_testudata(IntPtr l, int index, byte* name);
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr l, int table);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr l, int table, int reference);
}
