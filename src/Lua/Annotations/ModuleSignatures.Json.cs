using LuaBinding.Json;

namespace LuaBinding.Annotations;

internal static partial class ModuleSignatures
{
    private const string Toggle = "boolean|\"on\"|\"off\"";

    private static LuaModuleDefinition CJson(bool safe)
    {
        string module = safe ? CJsonModule.SafeName : CJsonModule.Name;
        string self = safe ? "cjson.safe" : "cjson";
        LuaSignature encode = safe
            ? LuaSignature.Of("The value as JSON text; nil and the message when it cannot be written.", "value: any", "string? json, string? error")
            : LuaSignature.Of("The value as JSON text; raises when it cannot be written (a function, a sparse array, too deep).", "value: any", "string json");
        LuaSignature decode = safe
            ? LuaSignature.Of("The value of JSON text; nil and the message when it is not valid JSON.", "json: string", "any value, string? error")
            : LuaSignature.Of("The value of JSON text (null is cjson.null); raises when it is not valid JSON.", "json: string", "any value");
        return new(module, self,
            safe ? "JSON, returning nil and a message instead of raising." : "JSON: encoding Lua values and decoding text; errors are raised.",
            JsonFunctions.All.Select(f => f.Name),
            Table(
                ("encode", encode),
                ("decode", decode),
                ("encode_sparse_array", LuaSignature.Of("How tables with holes encode: convert them to objects, the ratio and the safe length; returns the settings.",
                    "convert?: " + Toggle + ", ratio?: integer, safe?: integer", "boolean convert, integer ratio, integer safe")),
                ("encode_max_depth", LuaSignature.Of("The deepest nesting encode accepts; returns the setting.", "depth?: integer", "integer")),
                ("decode_max_depth", LuaSignature.Of("The deepest nesting decode accepts; returns the setting.", "depth?: integer", "integer")),
                ("encode_number_precision", LuaSignature.Of("Significant digits of encoded floats (1 to 16); returns the setting.", "precision?: integer", "integer")),
                ("encode_keep_buffer", LuaSignature.Of("Whether the encode buffer is kept between calls; returns the setting.", "keep?: " + Toggle, "boolean")),
                ("encode_invalid_numbers", LuaSignature.Of("Whether NaN and infinity encode (\"null\": as null); returns the setting.", "setting?: " + Toggle + "|\"null\"", "boolean|\"null\"")),
                ("decode_invalid_numbers", LuaSignature.Of("Whether NaN, Infinity and hex numbers decode; returns the setting.", "setting?: " + Toggle, "boolean")),
                ("new", LuaSignature.Of("A new instance of the module with its own settings.", "", self))))
        {
            ClassLines =
            [
                "@field null lightuserdata the value of JSON null",
                "@field _NAME string",
                "@field _VERSION string",
            ],
        };
    }
}
