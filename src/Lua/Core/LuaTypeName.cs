namespace LuaBinding;

/// <summary>The one source of Lua type names in messages, for every part of the binding.</summary>
public static class LuaTypeName
{
    /// <summary>What Lua's <c>type()</c> gives ("no value" for an absent argument).</summary>
    public static string Of(IntPtr L, int index) => LuaNative.lua_type(L, index) switch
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
        LuaNative.TThread => "thread",
        _ => "unknown",
    };

    /// <summary>As <see cref="Of"/>, telling integers from other numbers (the wrappers' messages name .NET types).</summary>
    public static string OfValue(IntPtr L, int index) =>
        LuaNative.lua_type(L, index) == LuaNative.TNumber && LuaNative.lua_isinteger(L, index) != 0 ? "integer" : Of(L, index);

    /// <summary>The name argument errors use, as Lua's auxiliary library does: a metatable's string "__name", else <see cref="Of"/>.</summary>
    public static string ForArgument(IntPtr L, int index)
    {
        if (LuaNative.lua_getmetatable(L, index) != 0)
        {
            LuaNative.PushString(L, "__name");
            int type = LuaNative.lua_rawget(L, -2);
            string? name = type == LuaNative.TString ? System.Text.Encoding.UTF8.GetString(LuaNative.StringBytes(L, -1)) : null;
            LuaNative.lua_settop(L, -3);
            if (name != null) return name;
        }
        return Of(L, index);
    }
}
