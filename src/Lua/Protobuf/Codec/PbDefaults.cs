using System.Globalization;
using System.Text;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf.Codec;

/// <summary>The per-type defaults table: scalar defaults, with __index pointing at itself.</summary>
internal static class PbDefaults
{
    private static ReadOnlySpan<byte> IndexKey => "__index"u8;

    /// <summary>Pushes the cached defaults table of <paramref name="type"/>, building it on first use.</summary>
    public static void Push(LuaStack lua, PbState state, PbType type)
    {
        if (type.DefaultsRef != 0)
        {
            lua.PushRef(type.DefaultsRef);
            return;
        }
        lua.NewTable();
        int table = lua.Top;
        foreach (PbField field in type.Fields)
        {
            // Repeated and map fields have no default here: decode gives each message its own empty table,
            // and a shared one would collect every message's values.
            if (field.Repeated)
            {
                continue;
            }
            else if (field.Type is PbFieldType.Message or PbFieldType.Group)
            {
                continue;
            }
            else if (field.DefaultValue != null)
            {
                if (!PushParsed(lua, state.Options, field)) continue;
            }
            else if (type.IsProto3 && !field.InOneof)
            {
                PushZero(lua, state.Options, field);
            }
            else
            {
                continue;
            }
            lua.RawSetField(table, field.NameUtf8);
        }
        lua.PushCopy(table);
        lua.RawSetField(table, IndexKey);
        lua.PushCopy(table);
        type.DefaultsRef = lua.Ref();
    }

    public static void PushZero(LuaStack lua, PbOptions options, PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.Double:
            case PbFieldType.Float:
                lua.PushNumber(0.0);
                break;
            case PbFieldType.Bool:
                lua.PushBoolean(false);
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                lua.PushBytes(default);
                break;
            case PbFieldType.Enum:
                string? name = options.EnumAsName ? field.TypeRef?.EnumName(0) : null;
                if (name != null) lua.PushText(name);
                else lua.PushInteger(0);
                break;
            case PbFieldType.Message:
                lua.NewTable();
                break;
            default:
                lua.PushInteger(0);
                break;
        }
    }

    /// <summary>Pushes a descriptor default ("12", "inf", "true", "RED", C-escaped bytes); false when it does not parse.</summary>
    internal static bool PushParsed(LuaStack lua, PbOptions options, PbField field)
    {
        string text = field.DefaultValue!;
        CultureInfo invariant = CultureInfo.InvariantCulture;
        switch (field.Type)
        {
            case PbFieldType.Bool:
                if (text is not ("true" or "false")) return false;
                lua.PushBoolean(text == "true");
                return true;
            case PbFieldType.String:
                lua.PushText(text);
                return true;
            case PbFieldType.Bytes:
                lua.PushBytes(Unescape(text));
                return true;
            case PbFieldType.Double:
            case PbFieldType.Float:
                double d = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, invariant, out double v) ? v : double.NaN,
                };
                if (double.IsNaN(d) && text != "nan") return false;
                lua.PushNumber(field.Type == PbFieldType.Float ? (float)d : d);
                return true;
            case PbFieldType.Enum:
                if (field.TypeRef == null || !field.TypeRef.TryGetEnumNumber(text, out int number)) return false;
                if (options.EnumAsName) lua.PushText(text);
                else lua.PushInteger(number);
                return true;
            default:
                bool unsigned = PbFieldTypes.IsUnsigned(field.Type);
                long n;
                if (unsigned && ulong.TryParse(text, NumberStyles.Integer, invariant, out ulong u)) n = unchecked((long)u);
                else if (!long.TryParse(text, NumberStyles.Integer, invariant, out n)) return false;
                if (PbFieldTypes.Is64Bit(field.Type)) LuaIntegers.Push(lua, n, unsigned, options.Int64Mode);
                else lua.PushInteger(n);
                return true;
        }
    }

    /// <summary>Undoes the C-style escaping protoc applies to bytes defaults.</summary>
    public static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        byte[] raw = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\' || i + 1 >= raw.Length)
            {
                bytes.Add(raw[i]);
                continue;
            }
            byte c = raw[++i];
            if (c is >= (byte)'0' and <= (byte)'7')
            {
                int v = c - '0';
                for (int k = 0; k < 2 && i + 1 < raw.Length && raw[i + 1] is >= (byte)'0' and <= (byte)'7'; k++) v = v * 8 + (raw[++i] - '0');
                bytes.Add((byte)v);
            }
            else if (c == 'x' && i + 1 < raw.Length && LuaIntegers.HexDigit(raw[i + 1]) >= 0)
            {
                int v = 0;
                for (int k = 0; k < 2 && i + 1 < raw.Length && LuaIntegers.HexDigit(raw[i + 1]) >= 0; k++) v = v * 16 + LuaIntegers.HexDigit(raw[++i]);
                bytes.Add((byte)v);
            }
            else
            {
                bytes.Add(c switch
                {
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    (byte)'a' => 7,
                    (byte)'b' => 8,
                    (byte)'f' => 12,
                    (byte)'v' => 11,
                    _ => c,
                });
            }
        }
        return bytes.ToArray();
    }
}
