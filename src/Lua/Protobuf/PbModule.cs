using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>
/// The Lua "pb" module: schemas from protoc descriptor sets, encode and decode between Lua tables
/// and the protobuf wire format, and the "pb.conv", "pb.buffer", "pb.slice" and "pb.io" submodules.
/// </summary>
public static partial class PbModule
{
    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", Clear),
        ("type", TypeInfo),
        ("types", Types),
        ("field", FieldInfo),
        ("fields", Fields),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("hook", Hook),
        ("encode_hook", EncodeHook),
        ("option", Option),
        ("state", State),
        ("tohex", ToHex),
        ("fromhex", FromHex),
        ("result", Result),
        ("typefmt", TypeFormat),
        ("pack", Pack),
        ("unpack", Unpack),
    ];

    /// <summary>The names of the module's functions, for the editor's annotations.</summary>
    internal static IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    private static readonly LuaFunction TypesNextFunction = TypesNext;
    private static readonly LuaFunction FieldsNextFunction = FieldsNext;
    private const string TypesIteratorKey = "pb.types.iterator";
    private const string FieldsIteratorKey = "pb.fields.iterator";

    /// <summary>
    /// Opens the module into <paramref name="lua"/>: registers "pb", "pb.conv", "pb.buffer", "pb.slice"
    /// and "pb.io" in package.loaded and leaves the "pb" table on the stack (one result, as an opener).
    /// "pb.io" gets the standard streams and no files.
    /// </summary>
    public static int Open(Lua lua) => Open(lua, PbFileAccess.StandardStreamsOnly);

    /// <summary>As <see cref="Open(Lua)"/>, with "pb.io" reading and writing files through <paramref name="files"/>.</summary>
    public static int Open(Lua lua, PbFileAccess files)
    {
        ArgumentNullException.ThrowIfNull(files);
        HostCall.CaptureError(lua.Handle);
        PbStateRegistry.Install(lua);

        lua.PushCFunction(TypesNextFunction);
        lua.SetField((int)LuaRegistry.Index, TypesIteratorKey);
        lua.PushCFunction(FieldsNextFunction);
        lua.SetField((int)LuaRegistry.Index, FieldsIteratorKey);

        lua.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        int loaded = lua.GetTop();

        PbConvModule.Push(lua);
        ProtectedApi.RawSetField(lua, loaded, "pb.conv");
        PbBufferModule.Push(lua);
        ProtectedApi.RawSetField(lua, loaded, "pb.buffer");
        PbSliceModule.Push(lua);
        ProtectedApi.RawSetField(lua, loaded, "pb.slice");
        PbIoModule.Push(lua, files);
        ProtectedApi.RawSetField(lua, loaded, "pb.io");

        lua.CreateTable(0, Functions.Length);
        foreach (var (name, function) in Functions) HostEntry.SetFunction(lua, -1, name, function);
        lua.PushCopy(-1);
        ProtectedApi.RawSetField(lua, loaded, "pb");
        lua.Remove(loaded);
        return 1;
    }

    private static PbState StateOf(LuaStack lua) => PbStateRegistry.Of(lua);

    private static Schema.PbType CheckType(LuaStack lua, PbState state, int index, string function)
    {
        if (lua.Type(index) == LuaType.String && state.Schema.Find(lua.StringBytes(index)) is { } found) return found;
        string name = HostEntry.CheckText(lua, index, function);
        return state.Schema.Find(name) ?? throw PbException.Argument(index, function, $"type '{name}' does not exists");
    }
}
