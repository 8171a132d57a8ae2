using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>Builds a submodule table whose userdata type uses the table for its methods.</summary>
internal static class PbModuleTable
{
    private static readonly LuaFunction CollectFunction = ManagedUserData.Collect;

    /// <summary>Pushes the module table; the metatable <paramref name="typeName"/> gets __gc, __len and __index = the module.</summary>
    public static void Push(Lua lua, (string Name, LuaFunction Function)[] functions, string typeName, LuaFunction length)
    {
        lua.CreateTable(0, functions.Length);
        foreach (var (name, function) in functions) HostCall.SetGuarded(lua, -1, name, function);
        int module = lua.GetTop();
        MakeCallable(lua, module);

        lua.NewMetaTable(typeName);
        lua.PushCFunction(CollectFunction);
        lua.SetField(-2, "__gc");
        HostCall.SetGuarded(lua, -1, "__len", length);
        lua.PushCopy(module);
        lua.SetField(-2, "__index");
        lua.Pop(1);
    }

    // buffer(...) and slice(...) construct, as buffer.new(...) does. A tail call keeps the caller's
    // line in error positions.
    private const string CallSource = "local new = ... return function(_, ...) return new(...) end";

    private static void MakeCallable(Lua lua, int module)
    {
        if (lua.LoadString(CallSource, "=pb") != LuaStatus.OK)
            throw new InvalidOperationException("Failed to build the pb constructor call: " + lua.ToString(-1));
        lua.GetField(module, "new");
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Failed to build the pb constructor call: " + lua.ToString(-1));
        lua.CreateTable(0, 1);
        lua.Insert(-2);
        lua.SetField(-2, "__call");
        lua.SetMetaTable(module);
    }
}
