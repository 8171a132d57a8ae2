using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf;

/// <summary>"pb.buffer": growable byte buffers written with a format string.</summary>
internal static class PbBufferModule
{
    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("new", New),
        ("pack", Pack),
        ("result", Result),
        ("tohex", ToHex),
        ("reset", Reset),
        ("delete", Delete),
        ("len", Length),
    ];

    /// <summary>The names of the module's functions, for the editor's annotations.</summary>
    internal static IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    private static readonly LuaFunction LengthFunction = Length;
    private static readonly LuaFunction CallFunction = Call;


    public static void Push(Lua lua) => PbModuleTable.Push(lua, Functions, PbUserTypes.BufferName, LengthFunction, CallFunction);

    private static PbWriter Check(LuaStack lua, string function) =>
        PbUserTypes.Buffer(lua, 1) ?? throw PbException.Argument(1, function, $"pb.Buffer expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");

    // Readers take a string, a buffer or a slice alike.
    private static ReadOnlySpan<byte> Bytes(LuaStack lua, string function) =>
        PbUserTypes.TryGetBytes(lua, 1, out ReadOnlySpan<byte> bytes)
            ? bytes
            : throw PbException.Argument(1, function, $"pb.Buffer expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");

    /// <summary>Appends every argument from <paramref name="first"/> on (strings, buffers, slices).</summary>
    private static void AppendAll(LuaStack lua, PbWriter writer, int first, string function)
    {
        for (int i = first; i <= lua.Top; i++) writer.AppendRaw(PbUserTypes.CheckBytes(lua, i, function));
    }

    // buffer(...) is buffer.new(...).
    private static int Call(IntPtr l)
    {
        PbModuleTable.DropModuleArgument(l);
        return New(l);
    }

    private static int New(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        var writer = new PbWriter(256);
        // Counted against the limit while the script keeps the buffer (given back on delete or collection).
        writer.Attach(lua.Handle);
        try
        {
            AppendAll(lua, writer, 1, "new");
        }
        catch
        {
            writer.Release();
            throw;
        }
        ManagedUserData.Push(lua, writer, PbUserTypes.BufferKey);
        return 1;
    });

    private static int Pack(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbWriter? writer = PbUserTypes.Buffer(lua, 1);
        int formatIndex = writer == null ? 1 : 2;
        string format = HostEntry.CheckText(lua, formatIndex, "pack");
        if (writer != null)
        {
            PbPacker.Pack(lua, writer, format, formatIndex + 1, "pack");
            lua.PushCopy(1);
            return 1;
        }
        var scratch = new PbWriter(256);
        scratch.Attach(lua.Handle);
        try
        {
            PbPacker.Pack(lua, scratch, format, formatIndex + 1, "pack");
            lua.PushBytes(scratch.WrittenSpan);
        }
        finally
        {
            scratch.Release();
        }
        return 1;
    });

    private static int Result(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = Bytes(lua, "result");
        var (start, end) = HostEntry.Range(lua, 2, "result", bytes.Length);
        lua.PushBytes(bytes[start..end]);
        return 1;
    });

    private static int ToHex(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = Bytes(lua, "tohex");
        var (start, end) = HostEntry.Range(lua, 2, "tohex", bytes.Length);
        lua.PushText(PbModule.Hex(bytes[start..end]));
        return 1;
    });

    private static int Reset(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbWriter writer = Check(lua, "reset");
        writer.Reset();
        AppendAll(lua, writer, 2, "reset");
        lua.PushCopy(1);
        return 1;
    });

    private static int Delete(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        Check(lua, "delete").Release();
        return 0;
    });

    private static int Length(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        lua.PushInteger(Bytes(lua, "len").Length);
        return 1;
    });
}
