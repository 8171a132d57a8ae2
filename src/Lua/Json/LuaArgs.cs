using System.Globalization;

namespace LuaBinding.Json;

/// <summary>Argument checks that produce the messages of the Lua auxiliary library, without raising.</summary>
internal static class LuaArgs
{
    public static string BadArgument(int argument, string function, string detail) =>
        string.Create(CultureInfo.InvariantCulture, $"bad argument #{argument} to '{function}' ({detail})");

    public static string TypeError(IntPtr state, int argument, string function, string expected) =>
        BadArgument(argument, function, $"{expected} expected, got {TypeName(state, argument)}");

    /// <summary>The type name messages use: a metatable's string "__name", else the Lua type name.</summary>
    public static string TypeName(IntPtr state, int index)
    {
        if (LuaNative.lua_getmetatable(state, index) != 0)
        {
            LuaNative.PushString(state, "__name");
            int type = LuaNative.lua_rawget(state, -2);
            string? name = type == LuaNative.TString ? ReadString(state, -1) : null;
            LuaNative.lua_settop(state, -3);
            if (name != null) return name;
        }
        return LuaNative.lua_type(state, index) switch
        {
            LuaNative.TNone => "no value",
            LuaNative.TNil => "nil",
            LuaNative.TBoolean => "boolean",
            LuaNative.TLightUserData => "light userdata",
            LuaNative.TNumber => "number",
            LuaNative.TString => "string",
            LuaNative.TTable => "table",
            LuaNative.TFunction => "function",
            LuaNative.TUserData => "userdata",
            _ => "thread",
        };
    }

    /// <summary>A string value's bytes as UTF-8 text; only call on values of type string.</summary>
    public static string ReadString(IntPtr state, int index) =>
        System.Text.Encoding.UTF8.GetString(LuaNative.StringBytes(state, index));
}
