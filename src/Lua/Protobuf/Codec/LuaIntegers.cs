using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf.Codec;

internal enum IntegerRead
{
    Ok,
    NotNumber,
    FormatError,
}

/// <summary>
/// Integers from Lua values as pb accepts them: integers, integral floats and numeric strings
/// (an optional '#', any number of signs with each '-' flipping the sign, "0x" hex). No range check:
/// callers truncate to the field's width.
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
        if (lua.TryInteger(index, out value)) return IntegerRead.Ok;
        return Parse(lua.StringBytes(index), out value);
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
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++, digits++)
            {
                int d = HexDigit(s[i]);
                if (d < 0) break;
                v = unchecked(v << 4 | (uint)d);
            }
        }
        else
        {
            for (; i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9'; i++, digits++)
                v = unchecked(v * 10 + (ulong)(s[i] - '0'));
        }
        if (i < s.Length) return IntegerRead.FormatError;
        if (digits == 0) return IntegerRead.NotNumber;
        value = unchecked(negative ? (long)(~v + 1) : (long)v);
        return IntegerRead.Ok;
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
