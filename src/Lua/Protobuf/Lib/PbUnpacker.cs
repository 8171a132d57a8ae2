using Google.Protobuf;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Lib;

/// <summary>
/// pb.slice's reading side of the format language, plus the cursor operations: '@' pushes the
/// position (1-based in the view), '*' moves to a position, '+' moves by an offset. At the end of
/// the view a value letter pushes nil and stops.
/// </summary>
internal static class PbUnpacker
{
    /// <summary>Reads values by <paramref name="format"/>; returns how many it pushed.</summary>
    public static int Unpack(LuaStack lua, PbSliceData slice, string format, int arg, PbInt64Mode mode, string function)
    {
        ref PbSliceData.View view = ref slice.Current;
        byte[] data = slice.Data;
        int pushed = 0;
        foreach (char letter in format)
        {
            if (!lua.CheckStack(2)) throw new PbException("too many values to unpack");
            switch (letter)
            {
                case '@':
                    lua.PushInteger(view.Position - view.Start + 1);
                    pushed++;
                    continue;
                case '*':
                    view.Position = Clamp(view, view.Start + (int)PbPacker.Integer(lua, arg++, function) - 1);
                    continue;
                case '+':
                    view.Position = Clamp(view, view.Position + (int)PbPacker.Integer(lua, arg++, function));
                    continue;
            }
            if (view.Position >= view.End)
            {
                lua.PushNil();
                return pushed + 1;
            }
            switch (letter)
            {
                case 's':
                case 't':
                    {
                        int size = VarintCodec.TryRead(data.AsSpan(0, view.End), view.Position, out ulong length);
                        int start = view.Position + size;
                        if (size == 0 || length > (ulong)(view.End - start))
                            throw new PbException($"invalid bytes value at offset {view.Position - view.Start + 1}");
                        lua.PushBytes(data.AsSpan(start, (int)length));
                        view.Position = start + (int)length;
                        break;
                    }
                case 'c':
                    {
                        long count = PbPacker.Integer(lua, arg++, function);
                        if (count < 0 || count > view.End - view.Position)
                            throw new PbException($"invalid sub string at offset {view.Position - view.Start + 1}");
                        lua.PushBytes(data.AsSpan(view.Position, (int)count));
                        view.Position += (int)count;
                        break;
                    }
                default:
                    view.Position = ReadScalar(lua, data, view, letter, mode, function);
                    break;
            }
            pushed++;
        }
        return pushed;
    }

    private static int Clamp(PbSliceData.View view, int position) => Math.Clamp(position, view.Start, view.End);

    /// <summary>Reads one raw or typed scalar at the view's position; returns the new position.</summary>
    private static int ReadScalar(LuaStack lua, byte[] data, PbSliceData.View view, char letter, PbInt64Mode mode, string function)
    {
        var input = new CodedInputStream(data, view.Position, view.End - view.Position);
        PbFieldType type = letter switch
        {
            'v' or 'd' or 'q' => PbFieldType.None,
            _ => PbFieldTypes.FromFormat(letter),
        };
        if (letter is not ('v' or 'd' or 'q') && !PbFieldTypes.IsPackable(type) || type == PbFieldType.Enum)
            throw PbException.Argument(1, function, $"invalid formater: '{letter}'");
        try
        {
            switch (letter)
            {
                // Raw letters follow the int64 option as typed ones do (a wide value may come as "#...").
                case 'v': LuaIntegers.Push(lua, unchecked((long)input.ReadUInt64()), false, mode); break;
                case 'd': lua.PushInteger(input.ReadFixed32()); break;
                case 'q': LuaIntegers.Push(lua, unchecked((long)input.ReadFixed64()), false, mode); break;
                default: PushTyped(lua, input, type, mode); break;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            string wire = PbFieldTypes.ValueName(letter switch
            {
                'v' => WireFormat.WireType.Varint,
                'd' => WireFormat.WireType.Fixed32,
                'q' => WireFormat.WireType.Fixed64,
                _ => PbFieldTypes.WireType(type),
            });
            throw new PbException($"invalid {wire} value at offset {view.Position - view.Start + 1}");
        }
        return (int)input.Position;
    }

    private static void PushTyped(LuaStack lua, CodedInputStream input, PbFieldType type, PbInt64Mode mode)
    {
        switch (type)
        {
            case PbFieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case PbFieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case PbFieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case PbFieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case PbFieldType.UInt32: lua.PushInteger(input.ReadUInt32()); break;
            case PbFieldType.SInt32: lua.PushInteger(input.ReadSInt32()); break;
            case PbFieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case PbFieldType.SFixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case PbFieldType.Int64: LuaIntegers.Push(lua, input.ReadInt64(), false, mode); break;
            case PbFieldType.UInt64: LuaIntegers.Push(lua, unchecked((long)input.ReadUInt64()), true, mode); break;
            case PbFieldType.SInt64: LuaIntegers.Push(lua, input.ReadSInt64(), false, mode); break;
            case PbFieldType.Fixed64: LuaIntegers.Push(lua, unchecked((long)input.ReadFixed64()), true, mode); break;
            case PbFieldType.SFixed64: LuaIntegers.Push(lua, input.ReadSFixed64(), false, mode); break;
        }
    }
}
