namespace Lua.Tests.Json;

public sealed class CJsonEncodeTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("1", "1")]
    [InlineData("-7", "-7")]
    [InlineData("1.5", "1.5")]
    [InlineData("-0.0", "-0")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("1e15", "1e+15")]
    [InlineData("1e-5", "1e-05")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("{id = 9007199254740993}", "{\"id\":9007199254740993}")]
    [InlineData("1234567890123456789", "1234567890123456789")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("''", "\"\"")]
    [InlineData("'a/b'", "\"a\\/b\"")]
    [InlineData("'q\"b\\\\'", "\"q\\\"b\\\\\"")]
    [InlineData("'\\8\\9\\10\\12\\13'", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("'\\0\\1\\11\\31\\127'", "\"\\u0000\\u0001\\u000b\\u001f\\u007f\"")]
    [InlineData("'caf\\u{E9} \\u{1F600}'", "\"café 😀\"")]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{[3] = 'x'}", "[null,null,\"x\"]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[1.0] = 'a', [2] = 'b'}", "[\"a\",\"b\"]")]
    [InlineData("{[10] = 1}", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("{{}, {{}}}", "[{},[{}]]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{[0] = 1}", "{\"0\":1}")]
    [InlineData("{[-1] = 1}", "{\"-1\":1}")]
    [InlineData("{[1.5] = true}", "{\"1.5\":true}")]
    [InlineData("{a = {b = {1, cjson.null}}}", "{\"a\":{\"b\":[1,null]}}")]
    [InlineData("setmetatable({1, 2}, {__len = function() error('no') end, __index = function() error('no') end})", "[1,2]")]
    [InlineData("setmetatable({}, {__pairs = function() error('no') end})", "{}")]
    // Weak tables and finalizers: the walk makes no Lua value, so no collection clears or runs anything midway.
    [InlineData("setmetatable({10, 20, 30}, {__mode = 'kv'})", "[10,20,30]")]
    [InlineData("setmetatable({k = setmetatable({}, {__gc = function(t) T = nil end})}, {__mode = 'v', __gc = error})", "{\"k\":{}}")]
    public void A_Lua_value_encodes_to_the_json_text(string luaValue, string expected)
    {
        Assert.Equal(expected, _lua.Run($"return cjson.encode({luaValue})"));
    }

    [Fact]
    public void Mixed_tables_are_objects_with_numbers_as_key_strings()
    {
        string json = _lua.Run("return cjson.encode({1, 2, x = 3})")!;
        Assert.Equal("{[\"1\"]=int:1,[\"2\"]=int:2,[\"x\"]=int:3}", _lua.Run($"return dump(cjson.decode([[{json}]]))"));
    }

    [Theory]
    [InlineData("function() end", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{print}", "Cannot serialise function: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{[{}] = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{-math.huge}", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{[-math.huge] = 1}", "Cannot serialise number: must not be NaN or Inf")]
    // inf is integral and >= 1, so it counts as an array index.
    [InlineData("{[math.huge] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[11] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{1, 2, [20] = 3}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[2^40] = 1}", "Cannot serialise table: excessively sparse array")]
    // With sparse checks off, an array too long for any buffer is still refused rather than looped over.
    [InlineData("(function() cjson.encode_sparse_array(false, 0) return {[2^40] = 1} end)()", "Cannot serialise table: excessively sparse array")]
    public void A_value_json_cannot_hold_is_refused_with_the_reason(string luaValue, string expected)
    {
        Assert.Equal(expected, _lua.RunError($"return cjson.encode({luaValue})"));
    }

    [Theory]
    [InlineData("", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("1, 2", "bad argument #1 to 'encode' (expected 1 argument)")]
    public void Takes_exactly_one_argument(string arguments, string expected)
    {
        Assert.Equal(expected, _lua.RunError($"return cjson.encode({arguments})"));
    }

    [Theory]
    // Sparse arrays: convert flag, ratio, safe limit.
    [InlineData("cjson.encode_sparse_array(true)", "{[11] = 1}", "{\"11\":1}")]
    [InlineData("cjson.encode_sparse_array(false, 0)", "{[12] = 1}", "[null,null,null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_sparse_array(false, 2, 20)", "{[20] = 1}", "[null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_sparse_array(false, 5, 0)", "{[5] = 1}", "[null,null,null,null,1]")]
    [InlineData("cjson.encode_sparse_array('on', 5, 0)", "{[6] = 1}", "{\"6\":1}")]
    // Precision.
    [InlineData("cjson.encode_number_precision(3)", "{1/3, 12345, 0.5}", "[0.333,12345,0.5]")]
    [InlineData("cjson.encode_number_precision(1)", "{15, 25, 1.5}", "[15,25,2]")]
    [InlineData("cjson.encode_number_precision(14)", "{1/3}", "[0.33333333333333]")]
    // Invalid numbers.
    [InlineData("cjson.encode_invalid_numbers(true)", "{0/0, math.huge, -math.huge}", "[nan,inf,-inf]")]
    [InlineData("cjson.encode_invalid_numbers('null')", "{0/0, math.huge, -math.huge}", "[null,null,null]")]
    [InlineData("cjson.encode_invalid_numbers('on'); cjson.encode_sparse_array(true)", "{[math.huge] = 1}", "{\"inf\":1}")]
    [InlineData("cjson.encode_invalid_numbers('on')", "{[-math.huge] = 1}", "{\"-inf\":1}")]
    // Depth.
    [InlineData("cjson.encode_max_depth(3)", "{{{1}}}", "[[[1]]]")]
    [InlineData("cjson.encode_keep_buffer(false)", "{a = 'x'}", "{\"a\":\"x\"}")]
    public void Settings_change_the_output(string setting, string luaValue, string expected)
    {
        Assert.Equal(expected, _lua.Run($"{setting}; return cjson.encode({luaValue})"));
    }

    [Theory]
    [InlineData("cjson.encode_max_depth(3)", "{{{{}}}}", "Cannot serialise, excessive nesting (4)")]
    [InlineData("", "(function() local t = {} t[1] = t return t end)()", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("", "(function() local t = {} t.self = t return t end)()", "Cannot serialise, excessive nesting (1001)")]
    public void Nesting_is_limited(string setting, string luaValue, string expected)
    {
        Assert.Equal(expected, _lua.RunError($"{setting}; return cjson.encode({luaValue})"));
    }

    [Fact]
    public void Deep_nesting_within_a_raised_limit_encodes()
    {
        Assert.Equal("ok", _lua.Run("""
            cjson.encode_max_depth(5000)
            local t = {}
            for i = 1, 4999 do t = {t} end
            local s = cjson.encode(t)
            assert(#s == 2 * 5000)
            return "ok"
            """));
    }

    [Fact]
    public void A_huge_depth_limit_ends_in_an_error_not_a_crash()
    {
        Assert.StartsWith("Cannot serialise, excessive nesting (", _lua.RunError("""
            cjson.encode_max_depth(2147483647)
            local t = {} t[1] = t
            return cjson.encode(t)
            """));
    }

    [Fact]
    public void Every_byte_is_escaped_or_passed_through()
    {
        _lua.Run("local b = {} for i = 0, 255 do b[#b + 1] = string.char(i) end all_bytes = table.concat(b)");
        string json = _lua.Run("return cjson.encode(all_bytes)")!;
        var expected = new System.Text.StringBuilder("\"");
        for (int b = 0; b < 0x80; b++)
        {
            expected.Append(b switch
            {
                8 => "\\b", 9 => "\\t", 10 => "\\n", 12 => "\\f", 13 => "\\r",
                '"' => "\\\"", '\\' => "\\\\", '/' => "\\/",
                < 0x20 or 0x7F => $"\\u{b:x4}",
                _ => ((char)b).ToString(),
            });
        }
        Assert.StartsWith(expected.ToString(), json);
        // Bytes >= 0x80 are copied raw: 128 of them before the closing quote.
        Assert.Equal("true", _lua.Run("local s = cjson.encode(all_bytes) return tostring(s:sub(-129, -2) == all_bytes:sub(129))"));
    }
}
