using KeraLua;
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

    internal int Open(Lua lua) => _opener(lua);
}
