namespace Lua.Tests.Json;

public sealed class CJsonRoundTripTests : IDisposable
{
    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("{1, 2.5, -3, 'x', true, false, cjson.null}")]
    [InlineData("{id = 42, name = 'Ann \"the\" / \\\\ \\n', tags = {'a', 'b'}, pos = {x = 1.25, y = -0.5}, inv = {}}")]
    [InlineData("{{{{{{'deep'}}}}}}")]
    [InlineData("{[1] = {}, [2] = {[1] = {a = {[1] = 1e300, [2] = 5e-324}}}}")]
    [InlineData("'caf\\u{E9} \\u{1F600} \\0 \\1 \\127'")]
    public void Encoded_values_decode_to_equal_values(string luaValue)
    {
        // Integers come back as integers, floats as floats.
        Assert.Equal("true", _lua.Run($$"""
            local v = {{luaValue}}
            local text = cjson.encode(v)
            local back = cjson.decode(text)
            assert(dump(back) == dump(v), text .. " -> " .. dump(back))
            return "true"
            """));
    }

    [Fact]
    public void Every_byte_string_survives_a_round_trip()
    {
        Assert.Equal("true", _lua.Run("""
            local b = {}
            for i = 0, 255 do b[#b + 1] = string.char(i) end
            local all = table.concat(b)
            return tostring(cjson.decode(cjson.encode(all)) == all and cjson.decode(cjson.encode({[all] = all}))[all] == all)
            """));
    }

    [Fact]
    public void Large_documents_round_trip()
    {
        Assert.Equal("true", _lua.Run("""
            local t = {}
            for i = 1, 20000 do t[i] = {id = i, name = "item" .. i, price = i / 7, flags = {i % 2 == 0, i % 3 == 0}} end
            local text = cjson.encode(t)
            local back = cjson.decode(text)
            assert(#back == 20000 and back[20000].name == "item20000" and back[777].flags[2] == true)
            -- Key order follows next(), so compare values rather than texts.
            return tostring(dump(cjson.decode(cjson.encode(back))) == dump(back))
            """));
    }
}
