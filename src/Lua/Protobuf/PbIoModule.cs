using System.Runtime.InteropServices;
using KeraLua;
using LuaBinding.Files;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>
/// "pb.io": whole-file reads and writes and the standard streams, through the runtime's
/// <see cref="PbFileAccess"/>. A file that cannot be opened gives nil, "name: reason", errno, as Lua's
/// io functions do; a file name outside the data folder is a bad argument.
/// </summary>
internal static class PbIoModule
{
    private static readonly IntPtr AccessKey = Marshal.AllocHGlobal(1);
    private static ReadOnlySpan<byte> AccessMetatable => "pb.FileAccess"u8;
    private static ReadOnlySpan<byte> AccessMetatableZ => "pb.FileAccess\0"u8;
    private static readonly LuaFunction CollectFunction = ManagedUserData.Collect;

    private const int NoSuchFile = 2;
    private const int InputOutputError = 5;
    private const int PermissionDenied = 13;

    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("read", Read),
        ("write", Write),
        ("dump", Dump),
    ];

    /// <summary>The names of the module's functions, for the editor's annotations.</summary>
    internal static IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    /// <summary>Keeps <paramref name="files"/> for the Lua state and pushes the module table.</summary>
    public static void Push(Lua lua, PbFileAccess files)
    {
        if (lua.NewMetaTable("pb.FileAccess"))
        {
            lua.PushCFunction(CollectFunction);
            lua.SetField(-2, "__gc");
        }
        lua.Pop(1);
        var stack = new LuaStack(lua.Handle);
        ManagedUserData.Push(stack, files, AccessMetatable);
        stack.RawSetP(LuaStack.RegistryIndex, AccessKey);

        lua.CreateTable(0, Functions.Length);
        foreach (var (name, function) in Functions) HostEntry.SetFunction(lua, -1, name, function);
    }

    internal static PbFileAccess AccessOf(LuaStack lua)
    {
        lua.RawGetP(LuaStack.RegistryIndex, AccessKey);
        PbFileAccess? files = ManagedUserData.Get<PbFileAccess>(lua, -1, AccessMetatableZ);
        lua.Pop();
        return files ?? PbFileAccess.StandardStreamsOnly;
    }

    // read([name]): the bytes of a file, or of standard input without a name.
    private static int Read(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbFileAccess files = AccessOf(lua);
        if (lua.IsNoneOrNil(1))
        {
            byte[] input;
            try
            {
                using var copy = new MemoryStream();
                files.OpenStandardInput().CopyTo(copy);
                input = copy.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Failure(lua, null, e);
            }
            lua.PushBytes(input);
            return 1;
        }
        string name = HostEntry.CheckText(lua, 1, "read");
        string path = Resolve(files, name, ScriptFileUse.Read, 1, "read");
        byte[] bytes;
        try
        {
            bytes = files.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failure(lua, name, e);
        }
        lua.PushBytes(bytes);
        return 1;
    });

    // write(...): the strings, buffers or slices to standard output, flushed.
    private static int Write(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        CheckPieces(lua, 1, "write");
        try
        {
            Stream output = AccessOf(lua).OpenStandardOutput();
            for (int i = 1; i <= lua.Top; i++)
            {
                PbUserTypes.TryGetBytes(lua, i, out ReadOnlySpan<byte> piece);
                output.Write(piece);
            }
            output.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Failure(lua, null, e);
        }
        lua.PushBoolean(true);
        return 1;
    });

    // dump(name, ...): the file holds exactly the pieces afterwards.
    private static int Dump(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbFileAccess files = AccessOf(lua);
        string name = HostEntry.CheckText(lua, 1, "dump");
        string path = Resolve(files, name, ScriptFileUse.Write, 1, "dump");
        CheckPieces(lua, 2, "dump");
        var content = new MemoryStream();
        for (int i = 2; i <= lua.Top; i++)
        {
            PbUserTypes.TryGetBytes(lua, i, out ReadOnlySpan<byte> piece);
            content.Write(piece);
        }
        try
        {
            files.Write(path, content.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failure(lua, name, e);
        }
        lua.PushBoolean(true);
        return 1;
    });

    // Every piece is checked before anything is written, so a bad argument leaves no partial output.
    private static void CheckPieces(LuaStack lua, int first, string function)
    {
        for (int i = first; i <= lua.Top; i++) PbUserTypes.CheckBytes(lua, i, function);
    }

    internal static string Resolve(PbFileAccess files, string name, ScriptFileUse use, int index, string function) =>
        files.Resolve(name, use, out string reason) ?? throw PbException.Argument(index, function, reason);

    /// <summary>nil, "[name: ]reason", errno: the results of a failed Lua io call.</summary>
    internal static int Failure(LuaStack lua, string? name, Exception e)
    {
        var (errno, reason) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => (NoSuchFile, "No such file or directory"),
            UnauthorizedAccessException => (PermissionDenied, "Permission denied"),
            _ => (InputOutputError, e.Message),
        };
        return Failure(lua, name, errno, reason);
    }

    /// <summary>As a refused open: nil, "name: reason", the errno of a denied permission.</summary>
    internal static int Refused(LuaStack lua, string name, string reason) => Failure(lua, name, PermissionDenied, reason);

    private static int Failure(LuaStack lua, string? name, int errno, string reason)
    {
        lua.PushNil();
        lua.PushText(name == null ? reason : $"{name}: {reason}");
        lua.PushInteger(errno);
        return 3;
    }
}
