using KeraLua;

namespace LuaBinding.Json;

/// <summary>
/// The host functions of a module instance. Each is a C closure over the instance's
/// <see cref="JsonConfig"/> userdata and reports failures through <see cref="HostCall.Raise"/>, never by a long jump.
/// </summary>
internal static unsafe class JsonFunctions
{
    // Rooted for the life of the process: native code holds pointers to these delegates.
    private static readonly LuaFunction EncodeFunction = Encode;
    private static readonly LuaFunction DecodeFunction = Decode;
    private static readonly LuaFunction NewFunction = New;
    private static readonly LuaFunction EncodeSparseArrayFunction = s => Setting(s, JsonSettings.EncodeSparseArray, 3);
    private static readonly LuaFunction EncodeMaxDepthFunction = s => Setting(s, JsonSettings.EncodeMaxDepth, 1);
    private static readonly LuaFunction DecodeMaxDepthFunction = s => Setting(s, JsonSettings.DecodeMaxDepth, 1);
    private static readonly LuaFunction EncodeNumberPrecisionFunction = s => Setting(s, JsonSettings.EncodeNumberPrecision, 1);
    private static readonly LuaFunction EncodeKeepBufferFunction = s => Setting(s, JsonSettings.EncodeKeepBuffer, 1);
    private static readonly LuaFunction EncodeInvalidNumbersFunction = s => Setting(s, JsonSettings.EncodeInvalidNumbers, 1);
    private static readonly LuaFunction DecodeInvalidNumbersFunction = s => Setting(s, JsonSettings.DecodeInvalidNumbers, 1);

    public static readonly (string Name, LuaFunction Function)[] All =
    [
        ("encode", EncodeFunction),
        ("decode", DecodeFunction),
        ("encode_sparse_array", EncodeSparseArrayFunction),
        ("encode_max_depth", EncodeMaxDepthFunction),
        ("decode_max_depth", DecodeMaxDepthFunction),
        ("encode_number_precision", EncodeNumberPrecisionFunction),
        ("encode_keep_buffer", EncodeKeepBufferFunction),
        ("encode_invalid_numbers", EncodeInvalidNumbersFunction),
        ("decode_invalid_numbers", DecodeInvalidNumbersFunction),
        ("new", NewFunction),
    ];

    // The encode buffer is reused between calls while the instance keeps buffers.
    [ThreadStatic] private static JsonWriter? t_writer;

    private delegate string? SettingFunction(IntPtr state, JsonConfig* config);

    private static JsonConfig* Config(IntPtr state) =>
        (JsonConfig*)LuaNative.lua_touserdata(state, LuaNative.UpvalueIndex(1));

    private static int Encode(IntPtr state)
    {
        try
        {
            JsonConfig* config = Config(state);
            if (LuaNative.lua_gettop(state) != 1)
                return Raise(state, LuaArgumentError.Message(1, LuaArgumentError.CalledName(state, "encode"), "expected 1 argument"));

            JsonWriter writer = t_writer ?? new JsonWriter();
            t_writer = null;
            try
            {
                writer.Begin(state);
                var encoder = new JsonEncoder(state, *config, writer);
                if (!encoder.Encode(1)) return ConversionFailed(state, config, encoder.Error!);
                // The text becomes a Lua string, which host code's pushes are never refused: room is checked first.
                LuaMemoryBudget.EnsureRoom(state, writer.Length);
                LuaNative.PushBytes(state, writer.Written);
                return 1;
            }
            finally
            {
                writer.End();
                if (config->EncodeKeepBuffer != 0) t_writer = writer;
            }
        }
        catch (InsufficientMemoryException)
        {
            return OutOfMemory(state);
        }
        catch (Exception ex)
        {
            return Raise(state, "Failed to encode JSON: " + ex.Message);
        }
    }

    private static int Decode(IntPtr state)
    {
        try
        {
            JsonConfig* config = Config(state);
            if (LuaNative.lua_gettop(state) != 1)
                return Raise(state, LuaArgumentError.Message(1, LuaArgumentError.CalledName(state, "decode"), "expected 1 argument"));

            int type = LuaNative.lua_type(state, 1);
            if (type != LuaNative.TString && type != LuaNative.TNumber)
                return ConversionFailed(state, config, LuaArgumentError.TypeMismatch(state, 1, LuaArgumentError.CalledName(state, "decode"), "string"));

            nuint length;
            byte* text = LuaNative.lua_tolstring(state, 1, &length);
            if (length >= 2 && (text[0] == 0 || text[1] == 0))
                return ConversionFailed(state, config, "JSON parser does not support UTF-16 or UTF-32");
            if (length > int.MaxValue)
                return ConversionFailed(state, config, "Failed to decode JSON: text longer than 2 GiB.");

            try
            {
                var decoder = new JsonDecoder(state, *config, text, (int)length);
                if (decoder.Decode()) return 1;
                return decoder.OutOfMemory ? OutOfMemory(state) : ConversionFailed(state, config, decoder.Error!);
            }
            finally
            {
                JsonTokenizer.TrimScratch();
            }
        }
        catch (Exception ex)
        {
            return Raise(state, "Failed to decode JSON: " + ex.Message);
        }
    }

    private static int New(IntPtr state)
    {
        try
        {
            bool safe = Config(state)->Safe != 0;
            CJsonModule.PushInstance(Lua.FromIntPtr(state), safe);
            return 1;
        }
        catch (Exception ex)
        {
            return Raise(state, "Failed to create a cjson instance: " + ex.Message);
        }
    }

    // A setting function leaves its arguments (padded with nil) and then its results on the stack.
    private static int Setting(IntPtr state, SettingFunction setting, int results)
    {
        try
        {
            string? error = setting(state, Config(state));
            return error == null ? results : Raise(state, error);
        }
        catch (Exception ex)
        {
            return Raise(state, "Failed to change a cjson setting: " + ex.Message);
        }
    }

    // Drops what the call left on the stack and raises at the caller's line once the function returns.
    private static int Raise(IntPtr state, string message)
    {
        LuaNative.lua_settop(state, 0);
        return HostCall.Raise(state, 1, message);
    }

    // Lua's own message for the memory limit, without a position as Lua gives it; cjson.safe raises it too,
    // as the C module's safe functions re-raise memory errors.
    private static int OutOfMemory(IntPtr state)
    {
        LuaNative.lua_settop(state, 0);
        return HostCall.Raise(state, 0, LuaMemoryBudget.OutOfMemory);
    }

    // cjson.safe hands conversion errors back as nil and the message; cjson raises them.
    private static int ConversionFailed(IntPtr state, JsonConfig* config, string message)
    {
        if (config->Safe == 0) return Raise(state, message);
        LuaNative.lua_pushnil(state);
        LuaNative.PushString(state, message);
        return 2;
    }
}
