using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf;

/// <summary>"pb.slice": a read cursor over bytes with nested views, read with a format string.</summary>
internal static class PbSliceModule
{
    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("new", New),
        ("unpack", Unpack),
        ("enter", Enter),
        ("leave", Leave),
        ("level", Level),
        ("result", Result),
        ("reset", Reset),
        ("tohex", ToHex),
        ("len", Length),
    ];

    /// <summary>The names of the module's functions, for the editor's annotations.</summary>
    internal static IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    private static readonly LuaFunction LengthFunction = Length;
    private static readonly LuaFunction CallFunction = Call;


    public static void Push(Lua lua) => PbModuleTable.Push(lua, Functions, PbUserTypes.SliceName, LengthFunction, CallFunction);

    private static PbSliceData Check(LuaStack lua, string function) =>
        PbUserTypes.Slice(lua, 1) ?? throw PbException.Argument(1, function, $"pb.Slice expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");

    /// <summary>Fills <paramref name="slice"/> from the bytes at <paramref name="index"/> cut by the optional i, j after it.</summary>
    private static void Fill(LuaStack lua, PbSliceData slice, int index, string function)
    {
        if (lua.IsNoneOrNil(index))
        {
            slice.Reset(default);
            return;
        }
        ReadOnlySpan<byte> bytes = PbUserTypes.CheckBytes(lua, index, function);
        var (start, end) = HostEntry.Range(lua, index + 1, function, bytes.Length);
        slice.Reset(bytes[start..end]);
    }

    // slice(...) is slice.new(...).
    private static int Call(IntPtr l)
    {
        PbModuleTable.DropModuleArgument(l);
        return New(l);
    }

    private static int New(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        var slice = new PbSliceData();
        // Its copy counts against the limit while the script keeps the slice (given back on collection).
        slice.Attach(lua.Handle);
        Fill(lua, slice, 1, "new");
        ManagedUserData.Push(lua, slice, PbUserTypes.SliceKey);
        return 1;
    });

    private static int Reset(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        Fill(lua, Check(lua, "reset"), 2, "reset");
        lua.PushCopy(1);
        return 1;
    });

    private static int Unpack(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSliceData? slice = PbUserTypes.Slice(lua, 1);
        if (slice == null)
        {
            // unpack(data, fmt, ...) reads a plain string through a temporary slice.
            var temporary = new PbSliceData();
            temporary.Attach(lua.Handle);
            try
            {
                temporary.Reset(PbUserTypes.CheckBytes(lua, 1, "unpack"));
                return UnpackFrom(lua, temporary);
            }
            finally
            {
                temporary.ReleaseScriptMemory();
            }
        }
        return UnpackFrom(lua, slice);
    });

    private static int UnpackFrom(LuaStack lua, PbSliceData slice)
    {
        string format = HostEntry.CheckText(lua, 2, "unpack");
        return PbUnpacker.Unpack(lua, slice, format, 3, PbStateRegistry.Of(lua).Options.Int64Mode, "unpack");
    }


    private static int Enter(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSliceData slice = Check(lua, "enter");
        ref PbSliceData.View view = ref slice.Current;
        if (lua.IsNoneOrNil(2) && lua.IsNoneOrNil(3))
        {
            int size = VarintCodec.TryRead(slice.Data.AsSpan(0, view.End), view.Position, out ulong length);
            int start = view.Position + size;
            if (size == 0 || length > (ulong)(view.End - start))
                throw PbException.Argument(1, "enter", $"bytes wireformat expected at offset {view.Position - view.Start + 1}");
            view.Position = start + (int)length;
            slice.Enter(start, start + (int)length);
        }
        else
        {
            var (start, end) = HostEntry.Range(lua, 2, "enter", view.End - view.Start);
            slice.Enter(view.Start + start, view.Start + end);
        }
        lua.PushCopy(1);
        return 1;
    });

    private static int Leave(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSliceData slice = Check(lua, "leave");
        long count = HostEntry.OptInteger(lua, 2, "leave", 1);
        if (count < 0) count += slice.Level + 1;
        if (count > slice.Level)
            throw PbException.Argument(2, "leave", $"level ({count}) exceed max level {slice.Level}");
        lua.PushCopy(1);
        lua.PushInteger(slice.Leave((int)Math.Clamp(count, 0, int.MaxValue)));
        return 2;
    });

    private static int Level(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSliceData slice = Check(lua, "level");
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(slice.Level);
            return 1;
        }
        long level = HostEntry.OptInteger(lua, 2, "level", slice.Level);
        if (level < 0) level += slice.Level + 1;
        if (level < 1 || level > slice.Level) return 0;
        PbSliceData.View view = slice.ViewAt((int)level);
        lua.PushInteger(view.Position + 1);
        lua.PushInteger(view.Start + 1);
        lua.PushInteger(view.End);
        return 3;
    });

    private static int Result(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = Check(lua, "result").Remaining;
        var (start, end) = HostEntry.Range(lua, 2, "result", bytes.Length);
        lua.PushBytes(bytes[start..end]);
        return 1;
    });

    private static int ToHex(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = Check(lua, "tohex").Remaining;
        var (start, end) = HostEntry.Range(lua, 2, "tohex", bytes.Length);
        lua.PushText(PbModule.Hex(bytes[start..end]));
        return 1;
    });

    private static int Length(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSliceData slice = Check(lua, "len");
        PbSliceData.View view = slice.Current;
        lua.PushInteger(view.End - view.Position);
        lua.PushInteger(view.Position - view.Start + 1);
        return 2;
    });
}
