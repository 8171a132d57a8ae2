namespace Lua.Tests.Json;

public sealed class CJsonDecodeTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    private string? Decoded(string json)
    {
        _lua.SetGlobal("input", json);
        return _lua.Run("return dump(cjson.decode(input))");
    }

    [Theory]
    // Numbers: integer literals that fit in 64 bits are integers, everything else floats with strtod's leniency.
    [InlineData("1", "1")]
    [InlineData("1234567890123456789", "1234567890123456789")]
    [InlineData("-9223372036854775808", "math.mininteger")]
    [InlineData("9223372036854775807", "math.maxinteger")]
    [InlineData("9223372036854775808", "9223372036854775808.0")]
    [InlineData("1.0", "1.0")]
    [InlineData("1e2", "100.0")]
    [InlineData("-0", "-0.0")]
    [InlineData("1.5e3", "1500.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1.", "1.0")]
    [InlineData("-2.", "-2.0")]
    [InlineData("2.e3", "2000.0")]
    [InlineData("-.123", "-0.123")]
    [InlineData("123456789012345678901234567890", "1.2345678901234568e29")]
    [InlineData("1e400", "math.huge")]
    [InlineData("-1e400", "-math.huge")]
    [InlineData("+1", "1.0")]
    [InlineData("0123", "123.0")]
    [InlineData("0x6.ffp1", "0x6.ffp1")]
    [InlineData("0x10", "16.0")]
    [InlineData("inf", "math.huge")]
    [InlineData("-Infinity", "-math.huge")]
    [InlineData("NaN", "0/0")]
    [InlineData("-nan", "0/0")]
    [InlineData("123\0garbage", "123")]
    [InlineData(" \t\r\n 7 \n", "7")]
    // Literals.
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("null", "cjson.null")]
    // Strings.
    [InlineData("\"\"", "''")]
    [InlineData("\"\\u00e9\\u20AC\"", "'\\u{E9}\\u{20AC}'")]
    [InlineData("\"\\ud83d\\ude00\"", "'\\u{1F600}'")]
    [InlineData("\"a\\u0000b\"", "'a\\0b'")]
    [InlineData("\"\\/\\b\\f\\n\\r\\t\\\"\\\\\"", "'/\\b\\f\\n\\r\\t\"\\\\'")]
    [InlineData("\"raw\u0001\u001f\"", "'raw\\1\\31'")]
    [InlineData("\"café 😀\"", "'caf\\u{E9} \\u{1F600}'")]
    // Containers.
    [InlineData("[]", "{}")]
    [InlineData("{}", "{}")]
    [InlineData("[1,\"a\",null,true]", "{1, 'a', cjson.null, true}")]
    [InlineData("{\"a\":{\"b\":[1,[]]}}", "{a = {b = {1, {}}}}")]
    [InlineData("{\"a\":1,\"a\":2}", "{a = 2}")]
    [InlineData("{\"1\":2}", "{['1'] = 2}")]
    [InlineData(" [ 1 , { \"k\" : \"v\" } ] ", "{1, {k = 'v'}}")]
    public void Json_text_decodes_to_the_Lua_value(string json, string expectedLua)
    {
        Assert.Equal(_lua.Run($"return dump({expectedLua})"), Decoded(json));
    }

    [Fact]
    public void Invalid_utf8_and_high_bytes_pass_through()
    {
        _lua.SetGlobal("input", [(byte)'"', 0xFF, 0xC3, (byte)'x', 0x80, (byte)'"']);
        Assert.Equal("true", _lua.Run("return tostring(cjson.decode(input) == '\\255\\195x\\128')"));
    }

    [Fact]
    public void A_number_argument_is_read_as_its_string()
    {
        Assert.Equal(_lua.Run("return dump(123)"), _lua.Run("return dump(cjson.decode(123))"));
        Assert.Equal(_lua.Run("return dump(1.5)"), _lua.Run("return dump(cjson.decode(1.5))"));
    }

    [Theory]
    [InlineData("Oops", "Expected value but found invalid token at character 1")]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("\0", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("]", "Expected value but found T_ARR_END at character 1")]
    [InlineData("[1,2", "Expected comma or array end but found T_END at character 5")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\",1}", "Expected colon but found T_COMMA at character 5")]
    [InlineData("{\"a\":1]", "Expected comma or object end but found T_ARR_END at character 7")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("1 2", "Expected the end but found T_NUMBER at character 3")]
    [InlineData("[] {}", "Expected the end but found T_OBJ_BEGIN at character 4")]
    [InlineData("truex", "Expected the end but found invalid token at character 5")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("nul", "Expected value but found invalid token at character 1")]
    [InlineData("ix", "Expected value but found invalid token at character 1")]
    [InlineData("[\u000b]", "Expected value but found invalid token at character 2")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("[-x]", "Expected value but found invalid number at character 2")]
    [InlineData("+x", "Expected value but found invalid number at character 1")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"a\0b\"", "Expected value but found unexpected end of string at character 3")]
    [InlineData("[\"ok\", \"a\\qb\"]", "Expected value but found invalid escape code at character 10")]
    [InlineData("\"abc\\", "Expected value but found invalid escape code at character 5")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\udc00\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\ud800\\u0041\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"x\\u12\"", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("\"\\u12G4\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\ud800\\u", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\0[", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("[\0", "JSON parser does not support UTF-16 or UTF-32")]
    public void Reports_syntax_errors(string json, string expected)
    {
        _lua.SetGlobal("input", json);
        Assert.Equal(expected, _lua.RunError("return cjson.decode(input)"));
    }

    [Theory]
    // Errors start with the calling line, tail calls included; called straight from pcall there is no line to give.
    [InlineData("local ok, e = pcall(function() return cjson.decode('[') end) return e", "test:1: Expected value but found T_END at character 2")]
    [InlineData("local ok, e = pcall(function()\n local v = cjson.encode(print) end) return e", "test:2: Cannot serialise function: type not supported")]
    [InlineData("local ok, e = pcall(function() return cjson.decode_max_depth(0) end) return e", "test:1: bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("local ok, e = pcall(cjson.decode, 'Oops') return e", "Expected value but found invalid token at character 1")]
    [InlineData("return select(2, cjson_safe.decode('['))", "Expected value but found T_END at character 2")]
    public void Errors_carry_the_calling_line(string code, string expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    // NaN reads as C's strtod gives it: the sign of the text.
    [InlineData("NaN", "127")]
    [InlineData("+NaN", "127")]
    [InlineData("nan", "127")]
    [InlineData("-nan", "255")]
    public void Nan_keeps_the_sign_of_the_text(string json, string firstByte)
    {
        _lua.SetGlobal("input", json);
        Assert.Equal(firstByte, _lua.Run("return string.pack('>d', cjson.decode(input)):byte(1)"));
    }

    [Fact]
    public void Utf16_text_is_refused()
    {
        _lua.SetGlobal("input", System.Text.Encoding.Unicode.GetBytes("[1]"));
        Assert.Equal("JSON parser does not support UTF-16 or UTF-32", _lua.RunError("return cjson.decode(input)"));
        _lua.SetGlobal("input", System.Text.Encoding.BigEndianUnicode.GetBytes("[1]"));
        Assert.Equal("JSON parser does not support UTF-16 or UTF-32", _lua.RunError("return cjson.decode(input)"));
    }

    [Theory]
    [InlineData("cjson.decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.decode('1', '2')", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("cjson.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("cjson.decode(cjson.null)", "bad argument #1 to 'decode' (string expected, got light userdata)")]
    [InlineData("cjson.decode(io.stdout)", "bad argument #1 to 'decode' (string expected, got FILE*)")]
    public void Checks_its_argument(string call, string expected)
    {
        Assert.Equal(expected, _lua.RunError($"return {call}"));
    }

    [Theory]
    [InlineData("cjson.decode_max_depth(5)", "'[[[[[[1]]]]]]'", "Found too many nested data structures (6) at character 6")]
    [InlineData("cjson.decode_max_depth(1)", "'{\"a\":[1]}'", "Found too many nested data structures (2) at character 6")]
    [InlineData("", "string.rep('[', 1001)", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("cjson.decode_max_depth(2147483647)", "string.rep('[', 1000000)", "Found too many nested data structures (")]
    public void Nesting_is_limited(string setting, string jsonLua, string expectedStart)
    {
        Assert.StartsWith(expectedStart, _lua.RunError($"{setting}; return cjson.decode({jsonLua})"));
    }

    [Fact]
    public void Nesting_up_to_the_limit_decodes()
    {
        Assert.Equal("ok", _lua.Run("""
            local t = cjson.decode(string.rep('[', 1000) .. string.rep(']', 1000))
            for i = 1, 999 do t = t[1] end
            assert(next(t) == nil)
            return "ok"
            """));
    }

    [Theory]
    [InlineData("+1", "Expected value but found invalid token at character 1")]
    [InlineData("inf", "Expected value but found invalid token at character 1")]
    [InlineData("NaN", "Expected value but found invalid token at character 1")]
    [InlineData("0123", "Expected value but found invalid number at character 1")]
    [InlineData("[0x10]", "Expected value but found invalid number at character 2")]
    [InlineData("-inf", "Expected value but found invalid number at character 1")]
    [InlineData("-0x1", "Expected value but found invalid number at character 1")]
    public void Strict_numbers_refuse_non_json_forms(string json, string expected)
    {
        _lua.SetGlobal("input", json);
        Assert.Equal(expected, _lua.RunError("cjson.decode_invalid_numbers(false); return cjson.decode(input)"));
    }

    [Theory]
    [InlineData("1.", "1.0")]
    [InlineData("-.123", "-0.123")]
    [InlineData("2.e3", "2000.0")]
    [InlineData("0", "0")]
    [InlineData("-0.5e-2", "-0.005")]
    public void Strict_numbers_still_take_strtod_forms(string json, string expectedLua)
    {
        _lua.Run("cjson.decode_invalid_numbers('off')");
        Assert.Equal(_lua.Run($"return dump({expectedLua})"), Decoded(json));
    }
}
