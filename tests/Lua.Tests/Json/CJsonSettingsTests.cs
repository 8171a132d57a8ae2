namespace Lua.Tests.Json;

public sealed class CJsonSettingsTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    // Every result of a call, rendered by tostring and joined with spaces.
    private string? Results(string call) =>
        _lua.Run($"local r = table.pack({call}) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ', 1, r.n)");

    [Theory]
    [InlineData("cjson.encode_sparse_array()", "false 2 10")]
    [InlineData("cjson.encode_max_depth()", "1000")]
    [InlineData("cjson.decode_max_depth()", "1000")]
    [InlineData("cjson.encode_number_precision()", "14")]
    [InlineData("cjson.encode_keep_buffer()", "true")]
    [InlineData("cjson.encode_invalid_numbers()", "false")]
    [InlineData("cjson.decode_invalid_numbers()", "true")]
    [InlineData("cjson_safe.encode_sparse_array()", "false 2 10")]
    [InlineData("cjson._NAME, cjson._VERSION, cjson_safe._NAME, cjson_safe._VERSION", "cjson 2.1.0 cjson 2.1.0")]
    [InlineData("type(cjson.null), cjson.null == cjson_safe.null", "userdata true")]
    public void Settings_start_at_their_defaults(string call, string expected)
    {
        Assert.Equal(expected, Results(call));
    }

    [Theory]
    [InlineData("cjson.encode_sparse_array(true, 0, 5)", "true 0 5")]
    [InlineData("cjson.encode_sparse_array(nil, 3)", "false 3 10")]
    [InlineData("cjson.encode_sparse_array('on')", "true 2 10")]
    [InlineData("cjson.encode_max_depth(7)", "7")]
    [InlineData("cjson.encode_max_depth('12')", "12")]
    [InlineData("cjson.encode_max_depth(3.0)", "3")]
    [InlineData("cjson.decode_max_depth(2147483647)", "2147483647")]
    [InlineData("cjson.encode_number_precision(1)", "1")]
    [InlineData("cjson.encode_keep_buffer('off')", "false")]
    [InlineData("cjson.encode_invalid_numbers('null')", "null")]
    [InlineData("cjson.encode_invalid_numbers('on')", "true")]
    [InlineData("cjson.encode_invalid_numbers(false)", "false")]
    [InlineData("cjson.decode_invalid_numbers(false)", "false")]
    [InlineData("cjson.encode_max_depth(nil)", "1000")]
    public void Setters_return_the_new_value(string call, string expected)
    {
        Assert.Equal(expected, Results(call));
    }

    [Theory]
    [InlineData("cjson.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_number_precision('x')", "bad argument #1 to 'encode_number_precision' (number expected, got string)")]
    [InlineData("cjson.encode_number_precision(1.5)", "bad argument #1 to 'encode_number_precision' (number has no integer representation)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_max_depth(2^32 + 5)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.decode_max_depth({})", "bad argument #1 to 'decode_max_depth' (number expected, got table)")]
    [InlineData("cjson.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("cjson.encode_sparse_array(true, 2, 10, 1)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("cjson.encode_sparse_array(true, -1)", "bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("cjson.encode_sparse_array('yes')", "bad argument #1 to 'encode_sparse_array' (invalid option 'yes')")]
    [InlineData("cjson.encode_keep_buffer({})", "bad argument #1 to 'encode_keep_buffer' (string expected, got table)")]
    [InlineData("cjson.encode_keep_buffer(1)", "bad argument #1 to 'encode_keep_buffer' (invalid option '1')")]
    [InlineData("cjson.encode_invalid_numbers('nan')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'nan')")]
    [InlineData("cjson.decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("cjson_safe.encode_number_precision(99)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    public void Setters_raise_on_bad_arguments(string call, string expected)
    {
        Assert.Equal(expected, _lua.RunError(call));
    }

    [Fact]
    public void Arguments_before_a_bad_one_still_apply()
    {
        _lua.RunError("cjson.encode_sparse_array(true, 'x')");
        Assert.Equal("true 2 10", Results("cjson.encode_sparse_array()"));
    }

    [Fact]
    public void Instances_keep_their_own_settings()
    {
        Assert.Equal("0.33333333333333 0.333 0.33333333333333 0.3", Results("""
            (function()
              local a, b = cjson.new(), cjson.new()
              a.encode_number_precision(3)
              cjson_safe.encode_number_precision(1)
              return cjson.encode(1/3), a.encode(1/3), b.encode(1/3), cjson_safe.encode(1/3)
            end)()
            """));
    }

    [Fact]
    public void New_instances_have_the_whole_module()
    {
        Assert.Equal("true true cjson 2.1.0 function 14", Results("""
            (function()
              local c = cjson.new()
              return c.null == cjson.null, c ~= cjson, c._NAME, c._VERSION, type(c.new), c.new().encode_number_precision()
            end)()
            """));
    }

    [Fact]
    public void Instances_can_be_made_inside_coroutines()
    {
        Assert.Equal("[1] 2", Results("coroutine.wrap(function() local c = cjson_safe.new() return c.encode({1}), select('#', c.decode('x')) end)()"));
    }

    [Fact]
    public void An_instance_lives_on_without_its_module_table()
    {
        Assert.Equal("[1,2]", _lua.Run("""
            local encode = cjson.new().encode
            collectgarbage() collectgarbage()
            return encode({1, 2})
            """));
    }

    [Fact]
    public void Keep_buffer_off_gives_the_same_results()
    {
        Assert.Equal("true", _lua.Run("""
            cjson.encode_keep_buffer(false)
            local big = string.rep("x", 100000)
            local first = cjson.encode({big, 1})
            local second = cjson.encode({"y"})
            return tostring(first == '["' .. big .. '",1]' and second == '["y"]')
            """));
    }
}
