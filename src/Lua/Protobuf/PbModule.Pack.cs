using System.Buffers;
using System.Runtime.InteropServices;
using KeraLua;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf;

/// <summary>
/// pb.pack and pb.unpack: a message from and to its field values given by position, in field-number
/// order, so hot paths need no table per message.
/// </summary>
public static partial class PbModule
{
    // pb.pack(type, [buffer,] v1, v2, ...): the n-th value is the n-th field by number; nil leaves it out.
    private static int Pack(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        PbType type = CheckType(lua, state, 1, "pack");
        PbWriter? target = PbUserTypes.Buffer(lua, 2);
        int first = target == null ? 2 : 3;
        int top = lua.Top;
        PbField[] fields = type.Fields;
        // The values go through the table encoder, so every field gets encode's checks and messages.
        lua.NewTable(0, Math.Min(fields.Length, Math.Max(0, top - first + 1)));
        int table = lua.Top;
        for (int i = 0; i < fields.Length && first + i <= top; i++)
        {
            if (lua.IsNoneOrNil(first + i)) continue;
            lua.PushCopy(first + i);
            lua.RawSetField(table, fields[i].NameUtf8);
        }
        return PushEncoded(lua, state, type, table, target, 2, "pack");
    });

    // pb.unpack(type, data): one value per field in field-number order; an absent field gives its default
    // where decode would fill defaults (proto3, or the default-value options), else nil.
    private static int Unpack(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        PbType type = CheckType(lua, state, 1, "unpack");
        PbField[] fields = type.Fields;
        if (!lua.CheckStack(fields.Length + 8)) throw new PbException("not enough stack space for fields");
        lua.SetTop(2);
        PbDecoder decoder = state.RentDecoder(lua);
        try
        {
            DecodeBare(lua, decoder, type);
            int table = lua.Top;
            PbDefaultMode mode = state.Options.DefaultMode;
            bool defaults = mode is PbDefaultMode.UseValues or PbDefaultMode.UseMetatable || (mode == PbDefaultMode.Auto && type.IsProto3);
            foreach (PbField field in fields)
            {
                if (lua.RawGetField(table, field.NameUtf8) != LuaType.Nil || !defaults) continue;
                lua.Pop();
                PushUnpackDefault(lua, state, decoder, type, field);
            }
        }
        finally
        {
            state.Return(decoder);
        }
        return fields.Length;
    });

    private static void DecodeBare(LuaStack lua, PbDecoder decoder, PbType type)
    {
        ReadOnlySpan<byte> bytes;
        if (lua.Type(2) == LuaType.String)
        {
            bytes = lua.StringBytes(2);
        }
        else if (PbUserTypes.Slice(lua, 2) is { } slice)
        {
            PbSliceData.View view = slice.Current;
            decoder.Decode(type, slice.Data, view.Position, view.End - view.Position, 0, bare: true);
            return;
        }
        else if (PbUserTypes.Buffer(lua, 2) is { } buffer && MemoryMarshal.TryGetArray(buffer.Written, out ArraySegment<byte> segment))
        {
            decoder.Decode(type, segment.Array!, segment.Offset, segment.Count, 0, bare: true);
            return;
        }
        else
        {
            throw PbException.Argument(2, "unpack", $"string/buffer/slice expected, got {LuaTypeName.ForArgument(lua.Handle, 2)}");
        }
        byte[] copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
            bytes.CopyTo(copy);
            decoder.Decode(type, copy, 0, bytes.Length, 0, bare: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    // What an absent field unpacks to: a message-typed field (repeated and map fields included) the empty
    // message of its type, a scalar its declared default or, in proto3, its zero; otherwise nil.
    private static void PushUnpackDefault(LuaStack lua, PbState state, PbDecoder decoder, PbType type, PbField field)
    {
        if (field.TypeRef is { IsEnum: false } message)
        {
            if (message.Usable) decoder.PushEmptyMessage(message);
            else lua.PushNil();
            return;
        }
        if (field.DefaultValue != null && PbDefaults.PushParsed(lua, state.Options, field)) return;
        if (type.IsProto3) PbDefaults.PushZero(lua, state.Options, field);
        else lua.PushNil();
    }
}
