using Google.Protobuf;
using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Codec;

internal sealed partial class PbEncoder
{
    /// <summary>Writes one value of <paramref name="field"/>'s type; with <paramref name="skipZero"/> a zero scalar is left out.</summary>
    private void WriteValue(PbWriter writer, PbField field, int value, bool withTag, bool skipZero)
    {
        PbWriter output = writer;
        switch (field.Type)
        {
            case PbFieldType.None:
                throw new PbException("unknown type <unknown>");
            case PbFieldType.Message:
                WriteSubMessage(writer, field, value);
                return;
            case PbFieldType.Group:
                WriteGroup(writer, field, value);
                return;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                {
                    if (!PbUserTypes.TryGetBytes(_lua, value, out ReadOnlySpan<byte> bytes))
                        throw ValueError($"string expected for field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
                    if (skipZero && bytes.Length == 0) return;
                    if (withTag) output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
                    // A string's, a buffer's or a slice's bytes: written straight from it, without a copy first.
                    output.WriteBytes(bytes);
                    return;
                }
            case PbFieldType.Bool:
                {
                    bool b = _lua.ToBoolean(value);
                    if (skipZero && !b) return;
                    if (withTag) output.WriteTag(field.Number, WireFormat.WireType.Varint);
                    output.WriteBool(b);
                    return;
                }
            case PbFieldType.Double:
            case PbFieldType.Float:
                {
                    if (!_lua.TryNumber(value, out double d))
                        throw ValueError($"number expected for field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
                    if (field.Type == PbFieldType.Float)
                    {
                        float f = (float)d;
                        if (skipZero && BitConverter.SingleToInt32Bits(f) == 0) return;
                        if (withTag) output.WriteTag(field.Number, WireFormat.WireType.Fixed32);
                        output.WriteFloat(f);
                    }
                    else
                    {
                        if (skipZero && BitConverter.DoubleToInt64Bits(d) == 0) return;
                        if (withTag) output.WriteTag(field.Number, WireFormat.WireType.Fixed64);
                        output.WriteDouble(d);
                    }
                    return;
                }
            case PbFieldType.Enum:
                {
                    long n = EnumNumber(field, value);
                    if (skipZero && n == 0) return;
                    if (withTag) output.WriteTag(field.Number, WireFormat.WireType.Varint);
                    output.WriteEnum(unchecked((int)n));
                    return;
                }
            default:
                {
                    long n = IntegerValue(field, value);
                    if (skipZero && IsZero(field.Type, n)) return;
                    if (withTag) output.WriteTag(field.Number, PbFieldTypes.WireType(field.Type));
                    WriteInteger(output, field.Type, n);
                    return;
                }
        }
    }

    private static bool IsZero(PbFieldType type, long n) => type switch
    {
        PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32 or PbFieldType.UInt32 or PbFieldType.Fixed32 => unchecked((int)n) == 0,
        _ => n == 0,
    };

    /// <summary>Writes an integer truncated to the field's width, as the coded stream encodes that type.</summary>
    public static void WriteInteger(PbWriter output, PbFieldType type, long n)
    {
        unchecked
        {
            switch (type)
            {
                case PbFieldType.Int32: output.WriteInt32((int)n); break;
                case PbFieldType.UInt32: output.WriteUInt32((uint)n); break;
                case PbFieldType.SInt32: output.WriteSInt32((int)n); break;
                case PbFieldType.Fixed32: output.WriteFixed32((uint)n); break;
                case PbFieldType.SFixed32: output.WriteSFixed32((int)n); break;
                case PbFieldType.Int64: output.WriteInt64(n); break;
                case PbFieldType.UInt64: output.WriteUInt64((ulong)n); break;
                case PbFieldType.SInt64: output.WriteSInt64(n); break;
                case PbFieldType.Fixed64: output.WriteFixed64((ulong)n); break;
                case PbFieldType.SFixed64: output.WriteSFixed64(n); break;
                case PbFieldType.Enum: output.WriteEnum((int)n); break;
                default: throw new PbException($"not an integer type: {PbFieldTypes.Name(type)}");
            }
        }
    }

    // A value that does not fit the field is refused: truncating it would write another number silently.
    private long IntegerValue(PbField field, int value)
    {
        switch (LuaIntegers.Read(_lua, value, out long n))
        {
            case IntegerRead.Ok:
                return Fits(field.Type, n) ? n : throw OutOfRange(field, value);
            case IntegerRead.Unsigned when field.Type is PbFieldType.UInt64 or PbFieldType.Fixed64:
                return n;
            case IntegerRead.Unsigned:
            case IntegerRead.Overflow:
                throw OutOfRange(field, value);
            case IntegerRead.FormatError when LuaIntegers.IsTypedInteger(_lua, value):
                throw new PbException($"integer format error: '{_lua.NumberText(value)}'");
            default:
                throw ValueError($"number/'#number' expected for field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
        }
    }

    private static bool Fits(PbFieldType type, long n) => type switch
    {
        PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32 or PbFieldType.Enum => n is >= int.MinValue and <= int.MaxValue,
        PbFieldType.UInt32 or PbFieldType.Fixed32 => n is >= 0 and <= uint.MaxValue,
        _ => true,
    };

    private PbException OutOfRange(PbField field, int value) =>
        new($"integer out of range for field '{field.Name}' ({PbFieldTypes.Name(field.Type)}): {_lua.NumberText(value)}");

    private long EnumNumber(PbField field, int value)
    {
        // Encode hooks apply to enum types as to messages: the hook may turn any value into a name or number.
        if (field.TypeRef is { } enumType) ApplyHook(enumType, value);
        LuaType type = _lua.Type(value);
        if (type != LuaType.Number && type != LuaType.String)
            throw ValueError($"number/string expected at enum field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
        if (type == LuaType.String)
        {
            if (field.TypeRef != null && field.TypeRef.TryGetEnumNumber(_lua.StringBytes(value), out int number)) return number;
            switch (LuaIntegers.Read(_lua, value, out long parsed))
            {
                case IntegerRead.Ok:
                    return Fits(PbFieldType.Enum, parsed) ? parsed : throw OutOfRange(field, value);
                case IntegerRead.Unsigned or IntegerRead.Overflow:
                    throw OutOfRange(field, value);
            }
            throw ValueError($"can not encode unknown enum '{_lua.ToText(value)}' at field '{field.Name}'");
        }
        if (LuaIntegers.Read(_lua, value, out long n) == IntegerRead.Ok) return Fits(PbFieldType.Enum, n) ? n : throw OutOfRange(field, value);
        throw new PbException($"integer format error: '{_lua.NumberText(value)}'");
    }

    // A group is written in place: its fields between a start and an end tag.
    private void WriteGroup(PbWriter writer, PbField field, int value)
    {
        PbType type = field.TypeRef!;
        ApplyHook(type, value);
        if (_lua.Type(value) != LuaType.Table)
            throw ValueError($"table expected at field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
        EnterLevel();
        try
        {
            writer.WriteTag(field.Number, WireFormat.WireType.StartGroup);
            WriteMessage(writer, type, value);
            writer.WriteTag(field.Number, WireFormat.WireType.EndGroup);
        }
        finally
        {
            _depth--;
        }
    }

    private void WriteSubMessage(PbWriter writer, PbField field, int value)
    {
        PbType type = field.TypeRef!;
        ApplyHook(type, value);
        if (_lua.Type(value) != LuaType.Table)
            throw ValueError($"table expected at field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, value)}");
        EnterLevel();
        try
        {
            writer.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            int start = writer.BeginLength();
            WriteMessage(writer, type, value);
            writer.EndLength(start);
        }
        finally
        {
            _depth--;
        }
    }
}
