using System.Globalization;

namespace LuaBinding.Json;

/// <summary>
/// The setting functions of a module instance. Each returns the current value(s); nil leaves a
/// setting unchanged. Failures return the message for the caller to raise.
/// </summary>
internal static unsafe class JsonSettings
{
    private static readonly string[] Toggle = ["off", "on"];
    private static readonly string[] InvalidNumberModes = ["off", "on", "null"];

    public static string? EncodeSparseArray(IntPtr state, JsonConfig* config)
    {
        const string name = "encode_sparse_array";
        return Arguments(state, 3, name)
               ?? EnumOption(state, 1, ref config->EncodeSparseConvert, Toggle, name)
               ?? IntegerOption(state, 2, ref config->EncodeSparseRatio, 0, int.MaxValue, name)
               ?? IntegerOption(state, 3, ref config->EncodeSparseSafe, 0, int.MaxValue, name);
    }

    public static string? EncodeMaxDepth(IntPtr state, JsonConfig* config) =>
        Arguments(state, 1, "encode_max_depth")
        ?? IntegerOption(state, 1, ref config->EncodeMaxDepth, 1, int.MaxValue, "encode_max_depth");

    public static string? DecodeMaxDepth(IntPtr state, JsonConfig* config) =>
        Arguments(state, 1, "decode_max_depth")
        ?? IntegerOption(state, 1, ref config->DecodeMaxDepth, 1, int.MaxValue, "decode_max_depth");

    public static string? EncodeNumberPrecision(IntPtr state, JsonConfig* config) =>
        Arguments(state, 1, "encode_number_precision")
        ?? IntegerOption(state, 1, ref config->EncodeNumberPrecision, 1, JsonConfig.MaxPrecision, "encode_number_precision");

    public static string? EncodeKeepBuffer(IntPtr state, JsonConfig* config) =>
        Arguments(state, 1, "encode_keep_buffer")
        ?? EnumOption(state, 1, ref config->EncodeKeepBuffer, Toggle, "encode_keep_buffer");

    public static string? DecodeInvalidNumbers(IntPtr state, JsonConfig* config) =>
        Arguments(state, 1, "decode_invalid_numbers")
        ?? EnumOption(state, 1, ref config->DecodeInvalidNumbers, Toggle, "decode_invalid_numbers");

    public static string? EncodeInvalidNumbers(IntPtr state, JsonConfig* config)
    {
        int mode = (int)config->EncodeInvalidNumbers;
        string? error = Arguments(state, 1, "encode_invalid_numbers")
                        ?? EnumOption(state, 1, ref mode, InvalidNumberModes, "encode_invalid_numbers");
        config->EncodeInvalidNumbers = (InvalidNumbers)mode;
        return error;
    }

    // Too many arguments fail; missing ones count as nil. Results are pushed after the arguments.
    private static string? Arguments(IntPtr state, int count, string name)
    {
        if (LuaNative.lua_gettop(state) > count)
            return LuaArgumentError.Message(count + 1, LuaArgumentError.CalledName(state, name), "found too many arguments");
        LuaNative.lua_settop(state, count);
        return null;
    }

    private static string? IntegerOption(IntPtr state, int argument, ref int setting, int min, int max, string name)
    {
        if (LuaNative.lua_type(state, argument) != LuaNative.TNil)
        {
            int isInteger;
            long value = LuaNative.lua_tointegerx(state, argument, &isInteger);
            if (isInteger == 0)
            {
                int isNumber;
                LuaNative.lua_tonumberx(state, argument, &isNumber);
                return isNumber != 0
                    ? LuaArgumentError.Message(argument, LuaArgumentError.CalledName(state, name), "number has no integer representation")
                    : LuaArgumentError.TypeMismatch(state, argument, LuaArgumentError.CalledName(state, name), "number");
            }
            // The original reports every range error against argument #1.
            if (value < min || value > max)
                return LuaArgumentError.Message(1, LuaArgumentError.CalledName(state, name),
                    string.Create(CultureInfo.InvariantCulture, $"expected integer between {min} and {max}"));
            setting = (int)value;
        }
        LuaNative.lua_pushinteger(state, setting);
        return null;
    }

    // A boolean, or one of the option words; booleans map to the first two options.
    private static string? EnumOption(IntPtr state, int argument, ref int setting, string[] options, string name)
    {
        int type = LuaNative.lua_type(state, argument);
        if (type == LuaNative.TBoolean)
        {
            setting = LuaNative.lua_toboolean(state, argument);
        }
        else if (type != LuaNative.TNil)
        {
            if (type != LuaNative.TString && type != LuaNative.TNumber)
                return LuaArgumentError.TypeMismatch(state, argument, LuaArgumentError.CalledName(state, name), "string");
            nuint length;
            LuaNative.lua_tolstring(state, argument, &length);
            string word = System.Text.Encoding.UTF8.GetString(LuaNative.StringBytes(state, argument));
            int found = Array.IndexOf(options, word);
            if (found < 0) return LuaArgumentError.Message(argument, LuaArgumentError.CalledName(state, name), $"invalid option '{word}'");
            setting = found;
        }

        if (setting < 2) LuaNative.lua_pushboolean(state, setting);
        else LuaNative.PushString(state, options[setting]);
        return null;
    }
}
