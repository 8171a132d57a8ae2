using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>Builds a submodule table whose userdata type uses the table for its methods.</summary>
internal static class PbModuleTable
{
    private static readonly LuaFunction CollectFunction = ManagedUserData.Collect;

    /// <summary>
    /// Pushes the module table, callable through <paramref name="call"/>; the metatable
    /// <paramref name="typeName"/> gets __gc, __len and __index = the module.
    /// </summary>
    public static void Push(Lua lua, (string Name, LuaFunction Function)[] functions, string typeName, LuaFunction length, LuaFunction call)
    {
        lua.CreateTable(0, functions.Length);
        foreach (var (name, function) in functions) HostEntry.SetFunction(lua, -1, name, function);
        int module = lua.GetTop();
        lua.CreateTable(0, 1);
        lua.PushCFunction(call);
        lua.SetField(-2, "__call");
        lua.SetMetaTable(module);

        lua.NewMetaTable(typeName);
        lua.PushCFunction(CollectFunction);
        lua.SetField(-2, "__gc");
        HostEntry.SetFunction(lua, -1, "__len", length);
        lua.PushCopy(module);
        lua.SetField(-2, "__index");
        lua.Pop(1);
    }

    /// <summary>
    /// For a module's __call: drops the module table that Lua passes first, so <c>buffer(...)</c> runs
    /// <c>buffer.new(...)</c> in the same native call (error positions then name the script's line).
    /// </summary>
    public static void DropModuleArgument(IntPtr state)
    {
        LuaNative.lua_rotate(state, 1, -1);
        LuaNative.lua_settop(state, -2);
    }
}
