using KeraLua;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Lib;

/// <summary>
/// pb.buffer's format language: v d q raw varint / fixed32 / fixed64, c raw bytes, s length-prefixed
/// bytes, typed letters (i u j x y I U J X Y f F b t), "(...)" a nested length-delimited value,
/// "#" the length of everything from a given 1-based position on, inserted there.
/// </summary>
internal static class PbPacker
{
    /// <summary>Packs the arguments from <paramref name="arg"/> on by <paramref name="format"/> into <paramref name="writer"/>.</summary>
    public static void Pack(LuaStack lua, PbWriter writer, string format, int arg, string function)
    {
        var starts = new Stack<int>();
        foreach (char letter in format)
        {
            switch (letter)
            {
                case '(':
                    starts.Push(writer.Length);
                    continue;
                case ')':
                    if (starts.Count == 0) throw PbException.Argument(1, function, "unexpected ')' in format");
                    writer.InsertLength(starts.Pop());
                    continue;
            }

            switch (letter)
            {
                case 'v': writer.WriteUInt64(unchecked((ulong)Integer(lua, arg, function))); break;
                case 'd': writer.WriteFixed32(unchecked((uint)Integer(lua, arg, function))); break;
                case 'q': writer.WriteFixed64(unchecked((ulong)Integer(lua, arg, function))); break;
                case 'c': writer.AppendRaw(Bytes(lua, arg, function)); break;
                case 's':
                case 't':
                    {
                        // Length, then the bytes straight from the string, buffer or slice (no copy of them first).
                        ReadOnlySpan<byte> bytes = Bytes(lua, arg, function);
                        writer.WriteLength(bytes.Length);
                        writer.AppendRaw(bytes);
                        break;
                    }
                case '#':
                    {
                        // The length of everything after the first `offset` bytes, inserted there: with
                        // offset = #b taken before an encode into b, the encoded message gets its prefix.
                        long offset = Integer(lua, arg, function);
                        if (offset < 0 || offset > writer.Length) throw new PbException("encode bytes failed");
                        writer.InsertLength((int)offset);
                        break;
                    }
                default:
                    PackTyped(lua, writer, letter, arg, function);
                    break;
            }
            arg++;
        }
        if (starts.Count != 0) throw PbException.Argument(1, function, "unmatch '(' in format");
    }

    private static void PackTyped(LuaStack lua, PbWriter writer, char letter, int arg, string function)
    {
        PbFieldType type = PbFieldTypes.FromFormat(letter);
        switch (type)
        {
            case PbFieldType.Bool:
                writer.WriteBool(lua.ToBoolean(arg));
                return;
            case PbFieldType.Float:
            case PbFieldType.Double:
                if (!lua.TryNumber(arg, out double d))
                    throw PbException.Argument(arg, function, $"number expected, got {LuaTypeName.ForArgument(lua.Handle, arg)}");
                if (type == PbFieldType.Float) writer.WriteFloat((float)d);
                else writer.WriteDouble(d);
                return;
            case PbFieldType.None:
            case PbFieldType.Message:
            case PbFieldType.Group:
            case PbFieldType.String:
            case PbFieldType.Bytes:
                throw PbException.Argument(1, function, $"invalid formater: '{letter}'");
            default:
                if (!LuaIntegers.IsTypedInteger(lua, arg))
                    throw PbException.Argument(arg, function, $"number/'#number' expected for type '{PbFieldTypes.Name(type)}', got {LuaTypeName.ForArgument(lua.Handle, arg)}");
                PbEncoder.WriteInteger(writer, type, Integer(lua, arg, function));
                return;
        }
    }

    public static long Integer(LuaStack lua, int arg, string function) =>
        LuaIntegers.Read(lua, arg, out long n) switch
        {
            IntegerRead.Ok or IntegerRead.Unsigned => n,
            IntegerRead.Overflow => throw PbException.Argument(arg, function, $"integer overflow: '{lua.NumberText(arg)}'"),
            IntegerRead.FormatError => throw PbException.Argument(arg, function, $"integer format error: '{lua.NumberText(arg)}'"),
            _ => throw PbException.Argument(arg, function, $"number/'#number' expected, got {LuaTypeName.ForArgument(lua.Handle, arg)}"),
        };

    private static ReadOnlySpan<byte> Bytes(LuaStack lua, int arg, string function)
    {
        if (lua.Type(arg) != LuaType.None && PbUserTypes.TryGetBytes(lua, arg, out ReadOnlySpan<byte> bytes)) return bytes;
        throw PbException.Argument(arg, function, $"string expected, got {LuaTypeName.ForArgument(lua.Handle, arg)}");
    }
}
