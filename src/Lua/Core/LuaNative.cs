using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaBinding;

/// <summary>
/// The Lua C API on the raw state pointer, for the binding's hot paths (KeraLua's wrapper object
/// allocates for coroutine states and marshals strings as ASCII by default). Calls that cannot
/// allocate, and therefore cannot run a finalizer or raise, skip the GC transition.
/// None of these may be called where Lua could raise an error, except the protected calls.
/// </summary>
public static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int RefNil = -1;
    public const int NoRef = -2;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib, EntryPoint = "luaL_newstate")] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /// <summary>Popping a slot marked with lua_toclose would run its __close: never pop one through this.</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /// <summary>The static name of a type tag (not the value's "__name").</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial byte* lua_typename(IntPtr L, int tp);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>Allocates when the value is a number (it is converted in place): call on strings only.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>lua_tolstring on a value already checked to be a string: nothing is converted, nothing allocates.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static partial byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_status(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgetp(IntPtr L, int idx, void* p);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(IntPtr L, int idx, void* p);
    // Runs __newindex: only for tables known to have no metatable (raw then, in one call).
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_closethread(IntPtr L, IntPtr from);
    /// <summary>Raises (and so allocates) on a key that is not in the table, hence the full transition.</summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>lua_next with a key known to be in the table: it then neither raises nor allocates (see ProtectedApi).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition]
    internal static partial int lua_next_present_key(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_toclose(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr L, int lvl);
    /// <summary>Interns the metatable name to look it up, so it may allocate.</summary>
    [LibraryImport(Lib)] public static partial void* luaL_testudata(IntPtr L, int ud, byte* tname);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>Sets upvalue <paramref name="n"/> of the function at <paramref name="funcindex"/> from the top; null (nothing popped) when there is none.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int arg);
    public const int GcCollect = 2, GcCount = 3, GcCountBytes = 4;
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_getallocf(IntPtr L, void** ud);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    public const int MaskCall = 1, MaskRet = 2, MaskLine = 4, MaskCount = 8;
    public const int HookCall = 0, HookRet = 1, HookLine = 2, HookCount = 3, HookTailCall = 4;
    /// <summary>Sets a thread's hook fields (nothing allocated, nothing run).</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_gethook(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookmask(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookcount(IntPtr L);
    /// <summary>Fills <paramref name="ar"/> for a hook's function ("S", "n", "f" pushes it); raises nothing.</summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    /// <summary>Fills <paramref name="ar"/>'s call record for call level <paramref name="level"/> of thread L (0: the running function); 0 past the last level.</summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    /// <summary>Pushes local or temporary <paramref name="n"/> of the hook's function; null (nothing pushed) when there is none.</summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial byte* lua_getlocal(IntPtr L, LuaDebug* ar, int n);
    /// <summary>Pushes upvalue <paramref name="n"/> of the function at <paramref name="funcindex"/>; null (nothing pushed) when there is none.</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    public const int RidxMainThread = 1;

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_pop(L, 1); }
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>Pushes the globals table (the registry's globals slot; no metamethods run).</summary>
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    /// <summary>Pushes a string as UTF-8. Stack-allocates short strings, so ASCII keys do not allocate on the heap.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> decoded as UTF-8, or null when it is not a string.</summary>
    public static string? ToStringUtf8(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, or null when it is not a string.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// The bytes of the string at <paramref name="idx"/> without a copy, or empty when it is not a string;
    /// valid while the string stays on the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) return default;
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>As <see cref="StringBytes"/> for a value the caller has just seen to be a string (one call less on hot paths).</summary>
    internal static ReadOnlySpan<byte> BytesOfString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>True when the string at <paramref name="idx"/> has exactly these bytes (no allocation).</summary>
    public static bool StringEquals(IntPtr L, int idx, ReadOnlySpan<byte> utf8)
    {
        if (lua_type(L, idx) != TString) return false;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).SequenceEqual(utf8);
    }

    /// <summary>Loads a chunk with a UTF-8 chunk name. Returns the status; the chunk or the message is on the stack.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte* mode = stackalloc byte[] { (byte)'t', 0 };
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, mode);
        }
    }

    /// <summary>Pushes the traceback of <paramref name="L1"/> with a message, as luaL_traceback does.</summary>
    public static void PushTraceback(IntPtr L, IntPtr L1, string? message, int level)
    {
        if (message is null) { luaL_traceback(L, L1, null, level); return; }
        byte[] m = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = m) luaL_traceback(L, L1, p, level);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;
}
