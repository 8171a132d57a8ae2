using KeraLua;
using LuaBinding.Json;
using LuaBinding.Protobuf;

namespace LuaBinding;

/// <summary>
/// A native-style module opener (the C# stand-ins of luaopen_* functions), so hosts open modules
/// without touching the Lua API.
/// </summary>
public sealed class LuaLibrary
{
    private readonly Func<Lua, int> _opener;

    private LuaLibrary(string name, Func<Lua, int> opener)
    {
        Name = name;
        _opener = opener;
    }

    public string Name { get; }

    /// <summary>luaopen_pb: registers "pb" and its submodules, leaves the "pb" table; "pb.io" has no files.</summary>
    public static LuaLibrary Pb { get; } = new("pb", PbModule.Open);

    /// <summary>As <see cref="Pb"/>, with "pb.io" reading and writing files through <paramref name="files"/>.</summary>
    public static LuaLibrary PbWithFiles(PbFileAccess files)
    {
        ArgumentNullException.ThrowIfNull(files);
        return new("pb", lua => PbModule.Open(lua, files));
    }

    /// <summary>luaopen_cjson: leaves a new "cjson" module table.</summary>
    public static LuaLibrary CJson { get; } = new("cjson", lua => { CJsonModule.PushCJson(lua); return 1; });

    /// <summary>luaopen_cjson_safe: leaves a new "cjson.safe" module table.</summary>
    public static LuaLibrary CJsonSafe { get; } = new("cjson.safe", lua => { CJsonModule.PushCJsonSafe(lua); return 1; });

    internal int Open(Lua lua) => _opener(lua);
}
