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

    /// <summary>luaopen_pb: registers "pb" and its submodules, leaves the "pb" table.</summary>
    public static LuaLibrary Pb { get; } = new("pb", PbModule.Open);

    /// <summary>luaopen_cjson and luaopen_cjson_safe: stores both tables in the loaded-modules table as "cjson" and "cjson.safe".</summary>
    public static LuaLibrary CJson { get; } = new("cjson", static lua =>
    {
        CJsonModule.Open(lua);
        return 0;
    });

    internal int Open(Lua lua) => _opener(lua);
}
