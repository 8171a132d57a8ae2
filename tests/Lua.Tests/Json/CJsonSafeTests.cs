namespace Lua.Tests.Json;

public sealed class CJsonSafeTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("cjson_safe.decode('Oops')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson_safe.decode('[[1]')", "Expected comma or array end but found T_END at character 5")]
    [InlineData("cjson_safe.decode('\\0[')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("cjson_safe.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("cjson_safe.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("cjson_safe.encode({[11] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson_safe.new().decode('x')", "Expected value but found invalid token at character 1")]
    public void Returns_nil_and_the_message(string call, string expected)
    {
        Assert.Equal($"2 nil {expected}", _lua.Run($"""
            local r = table.pack({call})
            return r.n .. " " .. tostring(r[1]) .. " " .. r[2]
            """));
    }

    [Theory]
    [InlineData("cjson_safe.decode('[1]')[1]", "1")]
    [InlineData("cjson_safe.encode({a = true})", "{\"a\":true}")]
    public void Returns_the_result_on_success(string call, string expected)
    {
        Assert.Equal(expected, _lua.Run($"return tostring({call})"));
    }

    [Theory]
    [InlineData("cjson_safe.encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("cjson_safe.decode('1', 2)", "bad argument #1 to 'decode' (expected 1 argument)")]
    public void Still_raises_on_a_wrong_argument_count(string call, string expected)
    {
        Assert.Equal(expected, _lua.RunError($"return {call}"));
    }

    [Theory]
    // Called without a name (through pcall), a function is named by its module path, as Lua names it.
    [InlineData("pcall(cjson_safe.encode)", "bad argument #1 to 'cjson.safe.encode' (expected 1 argument)")]
    [InlineData("pcall(cjson.encode_max_depth, 0)", "bad argument #1 to 'cjson.encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("pcall(cjson.decode, {})", "bad argument #1 to 'cjson.decode' (string expected, got table)")]
    [InlineData("pcall(function() cjson.encode_max_depth(0) end)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    public void Errors_name_the_function_as_it_was_called(string call, string expected)
    {
        Assert.EndsWith(expected, _lua.Run($"local ok, e = {call} return e"));
    }
}
