using System.Runtime.CompilerServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// Argument reading and result pushing for the generated wrappers. Every reader has the shape
/// <c>bool TryX(LuaState, IntPtr, int, out T)</c> and never raises: a false result becomes an
/// argument error reported through <see cref="HostCall"/>.
/// </summary>
public static unsafe partial class LuaArgs
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBoolean(LuaState s, IntPtr L, int i, out bool v)
    {
        int t = LuaNative.lua_type(L, i);
        v = t == LuaNative.TBoolean && LuaNative.lua_toboolean(L, i) != 0;
        return t == LuaNative.TBoolean;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryInteger(IntPtr L, int i, out long v)
    {
        int ok;
        v = LuaNative.lua_tointegerx(L, i, &ok);
        return ok != 0 && LuaNative.lua_type(L, i) == LuaNative.TNumber;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt64(LuaState s, IntPtr L, int i, out long v) => TryInteger(L, i, out v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt32(LuaState s, IntPtr L, int i, out int v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= int.MinValue && n <= int.MaxValue;
        v = (int)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUInt32(LuaState s, IntPtr L, int i, out uint v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= 0 && n <= uint.MaxValue;
        v = (uint)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt16(LuaState s, IntPtr L, int i, out short v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= short.MinValue && n <= short.MaxValue;
        v = (short)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUInt16(LuaState s, IntPtr L, int i, out ushort v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= 0 && n <= ushort.MaxValue;
        v = (ushort)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryByte(LuaState s, IntPtr L, int i, out byte v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= 0 && n <= byte.MaxValue;
        v = (byte)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySByte(LuaState s, IntPtr L, int i, out sbyte v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= sbyte.MinValue && n <= sbyte.MaxValue;
        v = (sbyte)n;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryChar(LuaState s, IntPtr L, int i, out char v)
    {
        bool ok = TryInteger(L, i, out long n) && n >= 0 && n <= char.MaxValue;
        v = (char)n;
        return ok;
    }

    public static bool TryUInt64(LuaState s, IntPtr L, int i, out ulong v)
    {
        if (TryInteger(L, i, out long n) && n >= 0) { v = (ulong)n; return true; }
        int ok;
        double d = LuaNative.lua_tonumberx(L, i, &ok);
        bool fits = ok != 0 && LuaNative.lua_type(L, i) == LuaNative.TNumber && d >= 0 && d < 18446744073709551616.0 && d == Math.Floor(d);
        v = fits ? (ulong)d : 0;
        return fits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(LuaState s, IntPtr L, int i, out double v)
    {
        int ok;
        v = LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0 && LuaNative.lua_type(L, i) == LuaNative.TNumber;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySingle(LuaState s, IntPtr L, int i, out float v)
    {
        bool ok = TryDouble(s, L, i, out double d);
        v = (float)d;
        return ok;
    }

    public static bool TryDecimal(LuaState s, IntPtr L, int i, out decimal v)
    {
        bool ok = TryDouble(s, L, i, out double d);
        try { v = ok ? (decimal)d : 0; }
        catch (OverflowException) { v = 0; return false; }
        return ok;
    }

    /// <summary>Strings, numbers (as Lua writes them) and nil (null).</summary>
    public static bool TryString(LuaState s, IntPtr L, int i, out string? v)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TNil:
            case LuaNative.TNone:
                v = null;
                return true;
            case LuaNative.TString:
                v = ScriptText(L, i);
                return true;
            case LuaNative.TNumber:
                LuaNative.lua_pushvalue(L, i);
                nuint len;
                byte* p = LuaNative.lua_tolstring(L, -1, &len);
                v = System.Text.Encoding.UTF8.GetString(p, (int)len);
                LuaNative.lua_pop(L, 1);
                return true;
            default:
                v = null;
                return false;
        }
    }

    /// <summary>Lua strings as bytes, nil as null.</summary>
    public static bool TryBytes(LuaState s, IntPtr L, int i, out byte[]? v)
    {
        int t = LuaNative.lua_type(L, i);
        if (t != LuaNative.TString)
        {
            v = null;
            return t <= LuaNative.TNil;
        }
        ReadOnlySpan<byte> bytes = LuaNative.StringBytes(L, i);
        LuaMemoryBudget.EnsureRoomForCopy(L, bytes.Length);
        v = bytes.ToArray();
        return true;
    }

    // A script's string becomes a .NET copy, which must fit under the runtime's memory limit; past it
    // the call fails with "not enough memory".
    private static string ScriptText(IntPtr L, int i) => LuaMemoryBudget.CopyText(L, i)!;

    public static bool TryEnum<T>(LuaState s, IntPtr L, int i, out T v) where T : struct, Enum
    {
        bool ok = TryInteger(L, i, out long n);
        v = FromInt64<T>(n);
        return ok;
    }

    public static bool TryNullable<T>(LuaState s, IntPtr L, int i, out T? v, delegate*<LuaState, IntPtr, int, out T, bool> read) where T : struct
    {
        if (LuaNative.IsNoneOrNil(L, i)) { v = null; return true; }
        bool ok = read(s, L, i, out T inner);
        v = ok ? inner : null;
        return ok;
    }

    /// <summary>Any value: nil, booleans, numbers, strings, host objects, functions and tables.</summary>
    public static bool TryAny(LuaState s, IntPtr L, int i, out object? v)
    {
        v = LuaNative.lua_type(L, i) == LuaNative.TString ? ScriptText(L, i) : LuaValues.ToAny(s, L, i);
        return true;
    }

    /// <summary>A host object of type <typeparamref name="T"/>, or nil (null). A destroyed engine object reads as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryObject<T>(LuaState s, IntPtr L, int i, out T? v) where T : class
    {
        object? o = s.ToObject(L, i);
        if (o is T t)
        {
            v = t is EngineObject { IsDestroyed: true } ? null : t;
            return true;
        }
        v = null;
        return o is null && LuaNative.lua_type(L, i) <= LuaNative.TNil;
    }

    /// <summary>The receiver of an instance call: a live host object of type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(LuaState s, IntPtr L, out T v) where T : class
    {
        if (s.ToObject(L, 1) is T t) { v = t; return true; }
        v = null!;
        return false;
    }

    /// <summary>A boxed value of type <typeparamref name="T"/> (structs travel as userdata).</summary>
    public static bool TryValue<T>(LuaState s, IntPtr L, int i, out T v) where T : struct
    {
        if (s.ToObject(L, i) is T t) { v = t; return true; }
        v = default;
        return false;
    }

    public static bool TrySelfValue<T>(LuaState s, IntPtr L, out T v) where T : struct => TryValue(s, L, 1, out v);

    // ----- results

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool v) => LuaNative.lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v) => LuaNative.lua_pushinteger(L, v);

    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= long.MaxValue) LuaNative.lua_pushinteger(L, (long)v);
        else LuaNative.lua_pushnumber(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => LuaNative.lua_pushnumber(L, v);

    public static void PushString(IntPtr L, string? v) => LuaNative.PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else LuaNative.PushBytes(L, v);
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum => LuaNative.lua_pushinteger(L, ToInt64(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(LuaState s, IntPtr L, object? v) => s.PushObject(L, v);

    /// <summary>A host object returned by a host function (see <see cref="LuaState.PushResultObject"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushResultObject(LuaState s, IntPtr L, object? v) => s.PushResultObject(L, v);

    public static void PushAny(LuaState s, IntPtr L, object? v) => LuaValues.PushAny(s, L, v);

    public static void PushNullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else LuaValues.PushAny(s, L, v.Value);
    }

    internal static long ToInt64<T>(T v) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    internal static T FromInt64<T>(long n) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)n; return Unsafe.As<byte, T>(ref b); }
            case 2: { short x = (short)n; return Unsafe.As<short, T>(ref x); }
            case 4: { int x = (int)n; return Unsafe.As<int, T>(ref x); }
            default: return Unsafe.As<long, T>(ref n);
        }
    }
}
