using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Lib;

/// <summary>Metatable names of pb's userdata and the lookups that read them off the stack.</summary>
internal static class PbUserTypes
{
    public const string BufferName = "pb.Buffer";
    public const string SliceName = "pb.Slice";
    public static ReadOnlySpan<byte> BufferKey => "pb.Buffer"u8;
    public static ReadOnlySpan<byte> SliceKey => "pb.Slice"u8;
    public static ReadOnlySpan<byte> BufferKeyZ => "pb.Buffer\0"u8;
    public static ReadOnlySpan<byte> SliceKeyZ => "pb.Slice\0"u8;

    // Found for the call in progress: what they grow counts against the limit on this call's thread.
    public static PbWriter? Buffer(LuaStack lua, int index)
    {
        PbWriter? buffer = ManagedUserData.Get<PbWriter>(lua, index, BufferKeyZ);
        buffer?.Attach(lua.Handle);
        return buffer;
    }

    public static PbSliceData? Slice(LuaStack lua, int index)
    {
        PbSliceData? slice = ManagedUserData.Get<PbSliceData>(lua, index, SliceKeyZ);
        slice?.Attach(lua.Handle);
        return slice;
    }

    /// <summary>
    /// The bytes of a string, a pb.buffer (its content) or a pb.slice (the unread part of its view).
    /// The span is valid while the value stays on the stack and is not changed.
    /// </summary>
    public static bool TryGetBytes(LuaStack lua, int index, out ReadOnlySpan<byte> bytes)
    {
        switch (lua.Type(index))
        {
            case KeraLua.LuaType.String:
                bytes = LuaNative.BytesOfString(lua.Handle, index);
                return true;
            case KeraLua.LuaType.UserData:
                if (Buffer(lua, index) is { } buffer)
                {
                    bytes = buffer.WrittenSpan;
                    return true;
                }
                if (Slice(lua, index) is { } slice)
                {
                    bytes = slice.Remaining;
                    return true;
                }
                break;
        }
        bytes = default;
        return false;
    }

    /// <summary>As <see cref="TryGetBytes"/>, or an argument error naming <paramref name="function"/>.</summary>
    public static ReadOnlySpan<byte> CheckBytes(LuaStack lua, int index, string function)
    {
        if (TryGetBytes(lua, index, out ReadOnlySpan<byte> bytes)) return bytes;
        throw PbException.Argument(index, function, $"string/buffer/slice expected, got {LuaTypeName.ForArgument(lua.Handle, index)}");
    }
}
