using System.Buffers;
using System.Runtime.InteropServices;
using KeraLua;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf;

public static partial class PbModule
{
    private static int Encode(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        PbType type = CheckType(lua, state, 1, "encode");
        PbWriter? target = null;
        if (!lua.IsNoneOrNil(3))
        {
            target = PbUserTypes.Buffer(lua, 3)
                ?? throw PbException.Argument(3, "encode", $"buffer expected, got {LuaTypeName.ForArgument(lua.Handle, 3)}");
        }
        lua.SetTop(3);
        return PushEncoded(lua, state, type, 2, target, 3, "encode");
    });

    // Encodes the table at `table` and pushes the bytes, or appends them to `target` (the buffer at
    // `targetIndex`) and pushes that buffer: what pb.encode and pb.pack answer.
    private static int PushEncoded(LuaStack lua, PbState state, PbType type, int table, PbWriter? target, int targetIndex, string function)
    {
        PbEncoder encoder = state.RentEncoder(lua);
        try
        {
            ReadOnlyMemory<byte> bytes = encoder.Encode(type, table, function);
            if (target == null)
            {
                // Host code's pushes are never refused: room for the string is checked first.
                LuaMemoryBudget.EnsureRoom(lua.Handle, bytes.Length);
                lua.PushBytes(bytes.Span);
            }
            else
            {
                target.AppendRaw(bytes.Span);
                lua.PushCopy(targetIndex);
            }
        }
        finally
        {
            state.Return(encoder);
        }
        return 1;
    }

    private static int Decode(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        PbType type = CheckType(lua, state, 1, "decode");
        int table = 0;
        if (!lua.IsNoneOrNil(3))
        {
            if (lua.Type(3) != LuaType.Table) throw PbException.Argument(3, "decode", $"table expected, got {LuaTypeName.ForArgument(lua.Handle, 3)}");
            table = 3;
        }
        PbDecoder decoder = state.RentDecoder(lua);
        try
        {
            if (lua.IsNoneOrNil(2)) decoder.DecodeEmpty(type, table);
            else DecodeData(lua, decoder, type, table);
        }
        finally
        {
            state.Return(decoder);
        }
        return 1;
    });

    private static void DecodeData(LuaStack lua, PbDecoder decoder, PbType type, int table)
    {
        if (lua.Type(2) == LuaType.String)
        {
            DecodeString(lua, decoder, type, table);
            return;
        }
        if (PbUserTypes.Slice(lua, 2) is { } slice)
        {
            PbSliceData.View view = slice.Current;
            decoder.Decode(type, slice.Data, view.Position, view.End - view.Position, table);
            return;
        }
        if (PbUserTypes.Buffer(lua, 2) is { } buffer && MemoryMarshal.TryGetArray(buffer.Written, out ArraySegment<byte> segment))
        {
            decoder.Decode(type, segment.Array!, segment.Offset, segment.Count, table);
            return;
        }
        throw PbException.Argument(2, "decode", $"string expected, got {LuaTypeName.ForArgument(lua.Handle, 2)}");
    }

    private const int PooledCopyLimit = 64 * 1024;

    private static void DecodeString(LuaStack lua, PbDecoder decoder, PbType type, int table)
    {
        ReadOnlySpan<byte> bytes = lua.StringBytes(2);
        // The decoder reads arrays; a pooled copy keeps decoding small messages free of per-call garbage.
        // A large one gets its own copy, counted against the limit and dropped after the call, so
        // the pool never keeps a buffer of a script's largest message.
        if (bytes.Length > PooledCopyLimit)
        {
            var hold = new MemoryHold();
            hold.Attach(lua.Handle);
            hold.Resize(bytes.Length);
            try
            {
                decoder.Decode(type, bytes.ToArray(), 0, bytes.Length, table);
            }
            finally
            {
                hold.Release();
            }
            return;
        }
        byte[] copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
            bytes.CopyTo(copy);
            decoder.Decode(type, copy, 0, bytes.Length, table);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    private static int Defaults(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        string name = HostEntry.CheckText(lua, 1, "defaults");
        bool replace = lua.Top >= 2;
        if (replace && !lua.IsNoneOrNil(2) && lua.Type(2) != LuaType.Table)
            throw PbException.Argument(2, "defaults", $"table expected, got {LuaTypeName.ForArgument(lua.Handle, 2)}");
        // "*arr" is the short name scripts also use for "*array".
        if (name is "*array" or "*arr" or "*map")
        {
            bool array = name != "*map";
            int current = array ? state.ArrayMetaRef : state.MapMetaRef;
            int updated;
            if (!replace)
            {
                // Asking for the metatable makes one when there is none, and decoded tables get it from then on.
                if (current != 0)
                {
                    lua.PushRef(current);
                    return 1;
                }
                lua.NewTable();
                lua.PushCopy(-1);
                updated = lua.Ref();
            }
            else
            {
                PushRefOrNil(lua, current);
                updated = SwapRef(lua, current, 2);
            }
            if (array) state.ArrayMetaRef = updated;
            else state.MapMetaRef = updated;
            return 1;
        }
        PbType type = state.Schema.Find(name) ?? throw PbException.Argument(1, "defaults", "type not found");
        if (!replace)
        {
            PbDefaults.Push(lua, state, type);
            return 1;
        }
        PushRefOrNil(lua, type.DefaultsRef);
        type.DefaultsRef = SwapRef(lua, type.DefaultsRef, 2);
        return 1;
    });

    private static int Hook(IntPtr l) => HostEntry.Run(l, static lua => SetHook(lua, "hook", decode: true));

    private static int EncodeHook(IntPtr l) => HostEntry.Run(l, static lua => SetHook(lua, "encode_hook", decode: false));

    private static int SetHook(LuaStack lua, string function, bool decode)
    {
        PbState state = StateOf(lua);
        string name = HostEntry.CheckText(lua, 1, function);
        PbType type = state.Schema.Find(name) ?? throw PbException.Argument(1, function, "type not found");
        if (lua.Top >= 2 && !lua.IsNoneOrNil(2) && lua.Type(2) != LuaType.Function)
            throw PbException.Argument(2, function, $"function expected, got {LuaTypeName.ForArgument(lua.Handle, 2)}");
        int current = decode ? type.DecodeHookRef : type.EncodeHookRef;
        PushRefOrNil(lua, current);
        if (lua.Top < 3) return 1;
        int updated = SwapRef(lua, current, 2);
        if (decode) type.DecodeHookRef = updated;
        else type.EncodeHookRef = updated;
        return 1;
    }

    private static void PushRefOrNil(LuaStack lua, int reference)
    {
        if (reference != 0) lua.PushRef(reference);
        else lua.PushNil();
    }

    /// <summary>Releases <paramref name="old"/> and references the value at <paramref name="index"/> (0 for nil).</summary>
    private static int SwapRef(LuaStack lua, int old, int index)
    {
        lua.Unref(old);
        if (lua.IsNoneOrNil(index)) return 0;
        lua.PushCopy(index);
        return lua.Ref();
    }
}
