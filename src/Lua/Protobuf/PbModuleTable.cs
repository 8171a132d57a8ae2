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
        foreach (var (name, function) in functions) HostEntry.SetFunction(lua, -1, name, function);
        int module = lua.GetTop();
        MakeCallable(lua, module, Array.Find(functions, f => f.Name == "new").Function);

        lua.NewMetaTable(typeName);
        lua.PushCFunction(CollectFunction);
        lua.SetField(-2, "__gc");
        HostEntry.SetFunction(lua, -1, "__len", length);
        lua.PushCopy(module);
        lua.SetField(-2, "__index");
        lua.Pop(1);
    }

    // buffer(...) and slice(...) construct, as buffer.new(...) does: __call drops the module table and
    // runs the constructor itself, so error positions name the script's line. Rooted for the process.
    private static readonly Dictionary<LuaFunction, LuaFunction> Constructors = new();

    private static void MakeCallable(Lua lua, int module, LuaFunction construct)
    {
        LuaFunction call;
        lock (Constructors)
        {
            if (!Constructors.TryGetValue(construct, out call!))
            {
                call = l =>
                {
                    LuaNative.lua_rotate(l, 1, -1);
                    LuaNative.lua_settop(l, -2);
                    return construct(l);
                };
                Constructors.Add(construct, call);
            }
        }
        lua.CreateTable(0, 1);
        lua.PushCFunction(call);
        lua.SetField(-2, "__call");
        lua.SetMetaTable(module);
    }
}
