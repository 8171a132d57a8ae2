using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf.Codec;

internal enum IntegerRead
{
    Ok,
    NotNumber,
    FormatError,

    /// <summary>A string above the signed range that fits 64 unsigned bits; the value holds its bit pattern.</summary>
    Unsigned,

    /// <summary>A string beyond 64 bits.</summary>
    Overflow,
}

/// <summary>
/// Integers from Lua values as pb accepts them: integers, integral floats and numeric strings
/// (an optional '#', any number of signs with each '-' flipping the sign, "0x" hex). Strings beyond
/// 64 bits are reported, never wrapped; callers check the field's width.
/// </summary>
internal static class LuaIntegers
{
    public static IntegerRead Read(LuaStack lua, int index, out long value)
    {
        LuaType type = lua.Type(index);
        if (type == LuaType.Number)
            return lua.TryInteger(index, out value) ? IntegerRead.Ok : IntegerRead.FormatError;
        if (type != LuaType.String)
        {
            value = 0;
            return IntegerRead.NotNumber;
        }
        // Our own reading first: Lua's wraps hexadecimal strings beyond 64 bits.
        IntegerRead read = Parse(lua.StringBytes(index), out value);
        if (read is IntegerRead.FormatError or IntegerRead.NotNumber && lua.TryInteger(index, out long converted))
        {
            value = converted;
            return IntegerRead.Ok;
        }
        return read;
    }

    /// <summary>
    /// Whether a value may stand for an integer of a typed field or letter: a number, a string Lua reads as
    /// one, or a '#'-marked string ("#123", "#-0x7B"); other strings are of the wrong type there.
    /// </summary>
    public static bool IsTypedInteger(LuaStack lua, int index)
    {
        LuaType type = lua.Type(index);
        if (type == LuaType.Number) return true;
        if (type != LuaType.String) return false;
        ReadOnlySpan<byte> s = lua.StringBytes(index);
        return (s.Length > 0 && s[0] == '#') || lua.TryNumber(index, out _);
    }

    public static IntegerRead Parse(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            if (s[i] == '-') negative = !negative;
            i++;
        }
        ulong v = 0;
        int digits = 0;
        bool overflow = false;
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++, digits++)
            {
                int d = HexDigit(s[i]);
                if (d < 0) break;
                if (v >> 60 != 0) overflow = true;
                v = unchecked(v << 4 | (uint)d);
            }
        }
        else
        {
            for (; i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9'; i++, digits++)
            {
                ulong next = unchecked(v * 10 + (ulong)(s[i] - '0'));
                if (v > ulong.MaxValue / 10 || next < v * 10) overflow = true;
                v = next;
            }
        }
        if (i < s.Length) return IntegerRead.FormatError;
        if (digits == 0) return IntegerRead.NotNumber;
        if (overflow || (negative && v > 1UL << 63)) return IntegerRead.Overflow;
        value = unchecked(negative ? (long)(~v + 1) : (long)v);
        return !negative && v > long.MaxValue ? IntegerRead.Unsigned : IntegerRead.Ok;
    }

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Pushes a 64-bit value as the int64 option asks: an integer, or "#123" / "#0x7B" outside [INT_MIN, UINT_MAX].</summary>
    public static void Push(LuaStack lua, long value, bool unsigned, PbInt64Mode mode)
    {
        bool wide = unsigned ? (ulong)value > uint.MaxValue : value < int.MinValue || value > uint.MaxValue;
        if (mode == PbInt64Mode.Number || !wide)
        {
            lua.PushInteger(value);
            return;
        }
        bool negative = !unsigned && value < 0;
        ulong magnitude = negative ? unchecked(~(ulong)value + 1) : (ulong)value;
        string digits = mode == PbInt64Mode.HexString ? "0x" + magnitude.ToString("X") : magnitude.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lua.PushText(negative ? "#-" + digits : "#" + digits);
    }
}
