using KeraLua;

namespace LuaBinding.Json;

/// <summary>
/// The scripts' JSON modules: <c>cjson</c> (raises on errors) and <c>cjson.safe</c> (returns nil and
/// the message). Each opened table is an independent instance with its own settings.
/// </summary>
public static unsafe class CJsonModule
{
    public const string Name = "cjson";
    public const string SafeName = "cjson.safe";
    public const string Version = "2.1.0";

    /// <summary>Opens both modules into the loaded-modules table, so <c>require</c> finds them.</summary>
    public static void Open(Lua lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        HostCall.CaptureError(lua.Handle);
        lua.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        PushCJson(lua);
        ProtectedApi.RawSetField(lua, -2, Name);
        PushCJsonSafe(lua);
        ProtectedApi.RawSetField(lua, -2, SafeName);
        lua.Pop(1);
    }

    /// <summary>Pushes a new <c>cjson</c> module table.</summary>
    public static void PushCJson(Lua lua) => PushInstance(lua, safe: false);

    /// <summary>Pushes a new <c>cjson.safe</c> module table.</summary>
    public static void PushCJsonSafe(Lua lua) => PushInstance(lua, safe: true);

    internal static void PushInstance(Lua lua, bool safe)
    {
        IntPtr state = lua.Handle;
        lua.CreateTable(0, JsonFunctions.All.Length + 3);

        var config = (JsonConfig*)LuaNative.lua_newuserdatauv(state, (nuint)sizeof(JsonConfig), 0);
        *config = JsonConfig.Defaults(safe);

        foreach (var (name, function) in JsonFunctions.All)
        {
            lua.PushCopy(-1);
            // Native closures raise after returning (HostCall.Raise), so errors start with the
            // calling script's "file:line:" as Lua's own do, tail calls included.
            lua.PushCClosure(function, 1);
            lua.SetField(-3, name);
        }
        lua.Pop(1);

        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        lua.PushString(Name);
        lua.SetField(-2, "_NAME");
        lua.PushString(Version);
        lua.SetField(-2, "_VERSION");
    }
}
