using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace LuaBinding.Protobuf.Lib;

/// <summary>A thin, allocation-free view of a Lua state's stack for pb's host code.</summary>
internal readonly unsafe struct LuaStack(IntPtr handle)
{
    public const int RegistryIndex = LuaNative.RegistryIndex;

    public IntPtr Handle { get; } = handle;

    public int Top => LuaNative.lua_gettop(Handle);

    public void SetTop(int top) => LuaNative.lua_settop(Handle, top);

    public void Pop(int n = 1) => LuaNative.lua_settop(Handle, -n - 1);

    public void PushCopy(int index) => LuaNative.lua_pushvalue(Handle, index);

    public int Abs(int index) => LuaNative.lua_absindex(Handle, index);

    /// <summary>Moves the top value into <paramref name="index"/>, replacing what was there.</summary>
    public void Replace(int index)
    {
        LuaNative.lua_copy(Handle, -1, index);
        Pop();
    }

    public void Insert(int index) => LuaNative.lua_rotate(Handle, index, 1);

    public bool CheckStack(int n) => LuaNative.lua_checkstack(Handle, n) != 0;

    public LuaType Type(int index) => (LuaType)LuaNative.lua_type(Handle, index);


    public bool IsNoneOrNil(int index) => LuaNative.IsNoneOrNil(Handle, index);

    public bool ToBoolean(int index) => LuaNative.lua_toboolean(Handle, index) != 0;

    public bool IsInteger(int index) => LuaNative.lua_isinteger(Handle, index) != 0;

    public bool TryInteger(int index, out long value)
    {
        int ok;
        value = LuaNative.lua_tointegerx(Handle, index, &ok);
        return ok != 0;
    }

    public bool TryNumber(int index, out double value)
    {
        int ok;
        value = LuaNative.lua_tonumberx(Handle, index, &ok);
        return ok != 0;
    }

    /// <summary>The bytes of a string value, or empty when the value is not a string.</summary>
    public ReadOnlySpan<byte> StringBytes(int index) => LuaNative.StringBytes(Handle, index);

    /// <summary>A string value as text, or null when the value is not a string.</summary>
    public string? ToText(int index)
    {
        if (Type(index) != LuaType.String) return null;
        ReadOnlySpan<byte> bytes = StringBytes(index);
        // UTF-16 in .NET: up to two bytes a byte.
        LuaMemoryBudget.EnsureRoomForCopy(Handle, 2L * bytes.Length);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The value as Lua's tostring would show a number or string (converting a copy).</summary>
    public string NumberText(int index)
    {
        PushCopy(index);
        nuint length;
        byte* p = LuaNative.lua_tolstring(Handle, -1, &length);
        string text = p == null ? "" : Encoding.UTF8.GetString(p, checked((int)length));
        Pop();
        return text;
    }

    public int RawLen(int index) => (int)Math.Min(int.MaxValue, LuaNative.lua_rawlen(Handle, index));

    public void PushNil() => LuaNative.lua_pushnil(Handle);

    public void PushInteger(long value) => LuaNative.lua_pushinteger(Handle, value);

    public void PushNumber(double value) => LuaNative.lua_pushnumber(Handle, value);

    public void PushBoolean(bool value) => LuaNative.lua_pushboolean(Handle, value ? 1 : 0);

    /// <summary>Pushes a string; one that would not fit under the memory limit throws InsufficientMemoryException first.</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        LuaMemoryBudget.EnsureRoomForCopy(Handle, bytes.Length);
        byte empty = 0;
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(Handle, p == null ? &empty : p, (nuint)bytes.Length);
    }

    public void PushText(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            PushBytes(buffer[..Encoding.UTF8.GetBytes(text, buffer)]);
        }
        else
        {
            PushBytes(Encoding.UTF8.GetBytes(text));
        }
    }

    public LuaType RawGet(int table) => (LuaType)LuaNative.lua_rawget(Handle, table);

    /// <summary>Pushes table[key] for a UTF-8 key without metamethods.</summary>
    public LuaType RawGetField(int table, ReadOnlySpan<byte> key)
    {
        table = Abs(table);
        PushBytes(key);
        return (LuaType)LuaNative.lua_rawget(Handle, table);
    }

    /// <summary>Sets table[key] = top value and pops it, without metamethods.</summary>
    public void RawSetField(int table, ReadOnlySpan<byte> key)
    {
        table = Abs(table);
        PushBytes(key);
        LuaNative.lua_rotate(Handle, -2, 1);
        LuaNative.lua_rawset(Handle, table);
    }

    /// <summary>
    /// Sets table[key] = top value and pops it, for a table that has no metatable (so it is raw).
    /// <paramref name="keyZ"/> is NUL-terminated in pinned memory.
    /// </summary>
    public void SetFieldOfPlainTable(int table, byte[] keyZ)
    {
        fixed (byte* k = keyZ) LuaNative.lua_setfield(Handle, table, k);
    }

    public void RawSetField(int table, string key)
    {
        table = Abs(table);
        PushText(key);
        LuaNative.lua_rotate(Handle, -2, 1);
        LuaNative.lua_rawset(Handle, table);
    }

    public LuaType RawGetInteger(int table, long n) => (LuaType)LuaNative.lua_rawgeti(Handle, table, n);

    public void RawSetInteger(int table, long n) => LuaNative.lua_rawseti(Handle, table, n);

    public void RawSet(int table) => LuaNative.lua_rawset(Handle, table);

    public LuaType RawGetP(int table, IntPtr key) => (LuaType)LuaNative.lua_rawgetp(Handle, table, (void*)key);

    public void RawSetP(int table, IntPtr key) => LuaNative.lua_rawsetp(Handle, table, (void*)key);

    /// <summary>lua_next that reports a key removed meanwhile (a hook may change the table) instead of raising.</summary>
    public bool Next(int table)
    {
        int step = ProtectedApi.Next(Handle, table);
        if (step < 0) throw new PbException(ProtectedApi.InvalidKeyMessage);
        return step > 0;
    }

    public void NewTable(int arrayHint = 0, int recordHint = 0) => LuaNative.lua_createtable(Handle, arrayHint, recordHint);

    public bool GetMetaTable(int index) => LuaNative.lua_getmetatable(Handle, index) != 0;

    public void SetMetaTable(int index) => LuaNative.lua_setmetatable(Handle, index);

    public IntPtr NewUserData(int size) => (IntPtr)LuaNative.lua_newuserdatauv(Handle, (nuint)size, 0);

    public IntPtr ToUserData(int index) => (IntPtr)LuaNative.lua_touserdata(Handle, index);

    /// <summary>The userdata block at <paramref name="index"/> when its metatable is the named one, else zero.</summary>
    public IntPtr TestUserData(int index, ReadOnlySpan<byte> nameZ)
    {
        fixed (byte* p = nameZ) return (IntPtr)LuaNative.luaL_testudata(Handle, index, p);
    }

    /// <summary>Calls the function below <paramref name="args"/> arguments in protected mode; false on error (message on top).</summary>
    public bool PCall(int args, int results) => ProtectedEntry.Call(Handle, args, results, 0) == LuaNative.Ok;

    /// <summary>Pops the top value into the registry and returns its reference.</summary>
    public int Ref() => LuaNative.luaL_ref(Handle, RegistryIndex);

    public void Unref(int reference)
    {
        if (reference > 0) LuaNative.luaL_unref(Handle, RegistryIndex, reference);
    }

    public void PushRef(int reference) => LuaNative.lua_rawgeti(Handle, RegistryIndex, reference);
}
