using System.Globalization;

namespace LuaBinding;

/// <summary>The one builder of "bad argument" messages, in the shape Lua's own argument errors take.</summary>
public static class LuaArgumentError
{
    /// <summary>"bad argument #n to 'f' (detail)".</summary>
    public static string Message(int position, string function, string detail) =>
        string.Create(CultureInfo.InvariantCulture, $"bad argument #{position} to '{function}' ({detail})");

    /// <summary>
    /// The name Lua's own argument errors give the running host function: <paramref name="name"/> when the
    /// call names it (cjson.encode(...)); called without a name (through pcall, or in tail position), its
    /// module path in package.loaded ("cjson.safe.encode"), as Lua names such functions.
    /// </summary>
    public static string CalledName(IntPtr L, string name)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        var ar = new KeraLua.LuaDebug();
        if (lua.GetStack(0, ref ar) == 0) return name;
        int top = lua.GetTop();
        try
        {
            if (!lua.GetInfo("nf", ref ar)) return name;
            if (ar.Name != null || !lua.CheckStack(4)) return name;
            return ModulePath(lua, top + 1) ?? name;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    // "module.field" of the function at `function` among the tables of package.loaded, or null.
    private static string? ModulePath(KeraLua.Lua lua, int function)
    {
        if (lua.GetField((int)KeraLua.LuaRegistry.Index, "_LOADED") != KeraLua.LuaType.Table) return null;
        int loaded = lua.GetTop();
        lua.PushNil();
        while (lua.Next(loaded))
        {
            if (lua.Type(-1) == KeraLua.LuaType.Table && lua.Type(-2) == KeraLua.LuaType.String)
            {
                int module = lua.GetTop();
                lua.PushNil();
                while (lua.Next(module))
                {
                    if (lua.Type(-2) == KeraLua.LuaType.String && lua.RawEqual(-1, function))
                    {
                        string path = lua.ToString(module - 1, false) + "." + lua.ToString(-2, false);
                        return path.StartsWith("_G.", StringComparison.Ordinal) ? path[3..] : path;
                    }
                    lua.Pop(1);
                }
            }
            lua.Pop(1);
        }
        return null;
    }

    /// <summary>"bad argument #n to 'f' (expected expected, got type)" for the value at <paramref name="position"/>.</summary>
    public static string TypeMismatch(IntPtr L, int position, string function, string expected) =>
        Message(position, function, $"{expected} expected, got {LuaTypeName.ForArgument(L, position)}");
}
