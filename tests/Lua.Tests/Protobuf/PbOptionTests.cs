namespace Lua.Tests.Protobuf;

/// <summary>pb.option switches and the decode default modes.</summary>
public sealed class PbOptionTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("enum_as_name", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { color = 2 })).color", "GREEN")]
    [InlineData("enum_as_value", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { color = 'GREEN' })).color", 2L)]
    [InlineData("enum_as_name", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { color = 42 })).color", 42L)]
    [InlineData("enum_as_value", "return pb.decode('kinds.AllKinds', '').color", 0L)]
    [InlineData("enum_as_name", "return pb.decode('kinds.AllKinds', '').color", "COLOR_NONE")]
    [InlineData("int64_as_number", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = 123 })).f_int64", 123L)]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = 123 })).f_int64", 123L)]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = 9000000000 })).f_int64", "#9000000000")]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = -2147483648 })).f_int64", -2147483648L)]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = -2147483649 })).f_int64", "#-2147483649")]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_uint64 = 4294967295 })).f_uint64", 4294967295L)]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_uint64 = -1 })).f_uint64", "#18446744073709551615")]
    [InlineData("int64_as_hexstring", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_sint64 = -0x7B000000000 })).f_sint64", "#-0x7B000000000")]
    [InlineData("int64_as_hexstring", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_fixed64 = '#0x1FFFFFFFF' })).f_fixed64", "#0x1FFFFFFFF")]
    [InlineData("int64_as_string", "return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int32 = -5 })).f_int32", -5L)]
    public void Option_changes_decoded_values(string option, string code, object expected)
    {
        _lua.Run($"pb.option('{option}')");
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    [InlineData("123", 123L)]
    [InlineData("'#123'", 123L)]
    [InlineData("'0x10'", 16L)]
    [InlineData("'#0x10'", 16L)]
    [InlineData("'--7'", 7L)]
    [InlineData("'-+-#-9'", -9L)]
    [InlineData("3.0", 3L)]
    [InlineData("2147483647", 2147483647L)]
    [InlineData("-2147483648", -2147483648L)]
    public void Integers_encode_from_numbers_and_strings(string luaValue, long expected)
    {
        Assert.Equal(expected, _lua.Run($"return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', {{ f_int32 = {luaValue} }})).f_int32"));
    }

    [Theory]
    // mode, type, expression on the decoded table t, expected
    [InlineData("auto_default_values", "kinds.AllKinds", "return tostring(t.f_int32) .. tostring(t.f_string == '') .. tostring(t.f_bool) .. t.color", "0truefalseCOLOR_NONE")]
    [InlineData("auto_default_values", "kinds.AllKinds", "return type(t.tags) .. type(t.scores) .. type(t.point) .. type(t.choice_id) .. type(t.maybe)", "tabletablenilnilnil")]
    [InlineData("auto_default_values", "kinds2.Settings", "return type(t.volume) .. type(t.values)", "nilnil")]
    [InlineData("no_default_values", "kinds.AllKinds", "return type(t.f_int32) .. type(t.tags)", "nilnil")]
    [InlineData("use_default_values", "kinds2.Settings", "return t.volume .. t.name .. t.ratio .. tostring(t.enabled) .. t.level .. t.big .. #t.blob .. t.limit", "7player1.5trueMID-50000000003inf")]
    [InlineData("use_default_values", "kinds2.Settings", "return type(t.plain) .. tostring(rawget(t, 'volume'))", "nil7")]
    [InlineData("use_default_metatable", "kinds2.Settings", "return tostring(rawget(t, 'volume')) .. t.volume .. t.name", "nil7player")]
    [InlineData("use_default_metatable", "kinds.AllKinds", "return tostring(rawget(t, 'f_int32')) .. t.f_int32", "nil0")]
    public void Default_modes_fill_decoded_tables(string mode, string type, string check, string expected)
    {
        _lua.Run($"pb.option('{mode}')");
        Assert.Equal(expected, _lua.Run($"local t = pb.decode('{type}', '') {check}"));
    }

    [Fact]
    public void Decode_default_array_and_message_options()
    {
        Assert.Equal("nilnil", _lua.Run("local t = pb.decode('kinds2.Settings', '') return type(t.values) .. type(t.child)"));
        _lua.Run("pb.option('decode_default_array') pb.option('decode_default_message')");
        Assert.Equal("tabletable", _lua.Run("local t = pb.decode('kinds2.Settings', '') return type(t.values) .. type(t.child)"));
        // A message type that contains itself stops after one level of defaults.
        Assert.Equal("tablenil", _lua.Run("local t = pb.decode('kinds.Node', '') return type(t.next) .. type(t.next.next)"));
    }

    [Fact]
    public void Proto3_leaves_out_zero_values_unless_asked()
    {
        const string encode = "return pb.tohex(pb.encode('kinds.AllKinds', { f_int32 = 0, f_string = '', f_bool = false, color = 'COLOR_NONE', f_double = 0.0, packed_int32 = {}, point = {} }))";
        Assert.Equal("8A 01 00 A2 01 00", _lua.Run(encode));
        Assert.Equal("09 00 00 00 00 00 00 00 80", _lua.Run("return pb.tohex(pb.encode('kinds.AllKinds', { f_double = -0.0 }))"));
        Assert.Equal("C8 02 00", _lua.Run("return pb.tohex(pb.encode('kinds.AllKinds', { choice_id = 0 }))"));
        _lua.Run("pb.option('encode_default_values')");
        Assert.Equal("18 00 68 00 72 00 80 01 00 8A 01 00 A2 01 00", _lua.Run(encode.Replace("f_double = 0.0, ", "")));
    }

    [Fact]
    public void Encode_order_writes_fields_by_number()
    {
        _lua.Run("pb.option('encode_order')");
        Assert.Equal("08 01 10 02", _lua.Run("return pb.tohex(pb.encode('kinds.Point', { y = 2, x = 1 }))"));
    }

    [Fact]
    public void Hooks_run_only_when_enabled()
    {
        _lua.Run("""
            pb.hook('kinds.Point', function(t) return { sum = t.x + t.y } end)
            pb.encode_hook('kinds.Point', function(v) if type(v) == 'number' then return { x = v, y = v } end end)
            """);
        Assert.Equal("nil", _lua.Run("return tostring(pb.decode('kinds.Point', pb.encode('kinds.Point', { x = 1, y = 2 })).sum)"));
        _lua.Run("pb.option('enable_hooks') pb.option('enable_enchooks')");
        Assert.Equal(3L, _lua.Run("return pb.decode('kinds.Point', pb.encode('kinds.Point', { x = 1, y = 2 })).sum"));
        Assert.Equal(14L, _lua.Run("return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { point = 7 })).point.sum"));
        Assert.Equal("function", _lua.Run("return type(pb.hook('kinds.Point', nil))"));
        Assert.Equal("nil", _lua.Run("return tostring(pb.decode('kinds.Point', '').sum)"));
    }

    [Fact]
    public void Defaults_table_and_container_metatables()
    {
        Assert.Equal("true7", _lua.Run("local d = pb.defaults('kinds2.Settings') return tostring(getmetatable(d) == nil and d.__index == d) .. d.volume"));
        Assert.Equal("true", _lua.Run("return tostring(pb.defaults('kinds2.Settings') == pb.defaults('kinds2.Settings'))"));
        Assert.Equal("table", _lua.Run("return type(pb.defaults('kinds2.Settings', nil))"));
        Assert.Equal("arraymap", _lua.Run("""
            pb.defaults('*array', { kind = 'array' })
            pb.defaults('*map', { kind = 'map' })
            local t = pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { tags = { 'a' }, scores = { a = 1 } }))
            return getmetatable(t.tags).kind .. getmetatable(t.scores).kind
            """));
    }
}
