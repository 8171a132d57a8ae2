using System.Globalization;

namespace LuaBinding.Json;

/// <summary>Argument checks that produce the messages of the Lua auxiliary library, without raising.</summary>
internal static unsafe class LuaArgs
{
    public static string BadArgument(int argument, string function, string detail) =>
        string.Create(CultureInfo.InvariantCulture, $"bad argument #{argument} to '{function}' ({detail})");

    public static string TypeError(IntPtr state, int argument, string function, string expected) =>
        BadArgument(argument, function, $"{expected} expected, got {TypeName(state, argument)}");

    /// <summary>The type name messages use: a metatable's string "__name", else the Lua type name.</summary>
    public static string TypeName(IntPtr state, int index)
    {
        if (LuaNative.GetMetatable(state, index) != 0)
        {
            LuaNative.PushUtf8(state, "__name");
            int type = LuaNative.RawGet(state, -2);
            string? name = type == LuaNative.TypeString ? ReadString(state, -1) : null;
            LuaNative.SetTop(state, -3);
            if (name != null) return name;
        }
        return LuaNative.Type(state, index) switch
        {
            LuaNative.TypeNone => "no value",
            LuaNative.TypeNil => "nil",
            LuaNative.TypeBoolean => "boolean",
            LuaNative.TypeLightUserData => "light userdata",
            LuaNative.TypeNumber => "number",
            LuaNative.TypeString => "string",
            LuaNative.TypeTable => "table",
            6 => "function",
            7 => "userdata",
            _ => "thread",
        };
    }

    /// <summary>A string value's bytes as UTF-8 text; only call on values of type string.</summary>
    public static string ReadString(IntPtr state, int index)
    {
        nuint length;
        byte* bytes = LuaNative.StringBytes(state, index, &length);
        return System.Text.Encoding.UTF8.GetString(bytes, checked((int)length));
    }
}
