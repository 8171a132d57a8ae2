namespace Lua.Tests.Protobuf;

/// <summary>Short scripts with the results scripts written for pb rely on.</summary>
public sealed class PbScriptedBehaviourTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public PbScriptedBehaviourTests() => _lua.Run("conv = require 'pb.conv' buffer = require 'pb.buffer' slice = require 'pb.slice'");

    public void Dispose() => _lua.Dispose();

    [Theory]
    // pb.pack and pb.unpack: a message from and to its field values in field-number order.
    [InlineData("return pb.tohex(pb.pack('kinds.Point', 1, 2))", "08 01 10 02")]
    [InlineData("return pb.tohex(pb.pack('kinds.Point', nil, 5))", "10 05")]
    [InlineData("return pb.tohex(pb.pack('kinds.Point', 0, 5, 9))", "10 05")]
    [InlineData("local b = buffer.new('\\255') return pb.pack('kinds.Point', b, 1):tohex()", "FF 08 01")]
    [InlineData("return table.concat({pb.unpack('kinds.Point', '\\16\\5')}, ',')", "0,5")]
    [InlineData("return select('#', pb.unpack('kinds.Point', ''))", 2L)]
    [InlineData("return table.concat({pb.unpack('kinds.Point', buffer.new('\\8\\3'))}, ',')", "3,0")]
    [InlineData("local p = select(17, pb.unpack('kinds.AllKinds', '\\138\\1\\2\\8\\7')) return p.x .. ',' .. p.y", "7,0")]
    // An absent message, repeated or map field unpacks as the empty message of its type.
    [InlineData("local p, inner = select(17, pb.unpack('kinds.AllKinds', '')) return type(p) .. p.x .. inner.label .. type(inner.points)", "table0table")]
    [InlineData("local p = select(24, pb.unpack('kinds.AllKinds', '')) return tostring(p.x)", "0")]
    [InlineData("local t = { pb.unpack('kinds.AllKinds', pb.pack('kinds.AllKinds', 1.5, nil, 7)) } return t[1] .. ',' .. t[3]", "1.5,7")]
    [InlineData("pb.option 'enable_enchooks' pb.encode_hook('kinds.Point', function() error('not for pack') end) local s = pb.pack('kinds.Point', 1) pb.option 'disable_enchooks' return pb.tohex(s)", "08 01")]
    // Map entries leave a default key or value out, as every peer writes them; a message value stays.
    [InlineData("return pb.tohex(pb.encode('kinds.AllKinds', { scores = { [''] = 0 } }))", "F2 01 00")]
    [InlineData("return pb.tohex(pb.encode('kinds.AllKinds', { places = { [0] = {} } }))", "FA 01 02 12 00")]
    // Format letters name their types, type names their letters.
    [InlineData("return pb.typefmt 'g' .. ',' .. pb.typefmt 'S' .. ',' .. pb.typefmt 'group' .. ',' .. pb.typefmt '?'", "group,message,g,!")]
    // Defaults leave repeated and map fields out; the container metatables come into being when asked for.
    [InlineData("local d = pb.defaults('kinds.AllKinds') return tostring(d.tags) .. tostring(d.scores) .. d.f_int32", "nilnil0")]
    [InlineData("local m, a = pb.defaults '*map', pb.defaults '*arr' local t = pb.decode('kinds.AllKinds', '\\194\\1\\0\\242\\1\\0') local r = tostring(getmetatable(t.tags) == a) .. tostring(getmetatable(t.scores) == m) pb.defaults('*map', nil) pb.defaults('*arr', nil) return r", "truetrue")]
    [InlineData("return tostring(pb.defaults('*array', nil)) .. tostring(pb.defaults('*map', nil))", "nilnil")]
    // Called without a name (through pcall), a function is named by its module path, as Lua names it.
    [InlineData("local ok, e = pcall(buffer.pack, '(') return e", "bad argument #1 to 'pb.buffer.pack' (unmatch '(' in format)")]
    [InlineData("local ok, e = pcall(pb.defaults, 'Nope') return e", "bad argument #1 to 'pb.defaults' (type not found)")]
    [InlineData("local ok, e = pcall(function() buffer.pack('(') end) return e", "test:1: bad argument #1 to 'pack' (unmatch '(' in format)")]
    // An enum's fields are its values.
    [InlineData("local t = {} for name, n in pb.fields 'Color' do t[#t + 1] = name .. n end return table.concat(t, ',')", "Red0,Green1,Blue2")]
    [InlineData("return table.concat({pb.field('Color', 'Blue')}, ',') .. ';' .. table.concat({pb.field('Color', 1)}, ',')", "Blue,2;Green,1")]
    // With allow_alias the last name of a number wins.
    [InlineData("return pb.decode('H', '\\16\\1').a", "FIRST")]
    [InlineData("return pb.enum('Alias', 1)", "FIRST")]
    // pb.conv follows the int64 option.
    [InlineData("pb.option 'int64_as_string' return conv.encode_int32(-1)", "#18446744073709551615")]
    [InlineData("pb.option 'int64_as_string' return conv.decode_sint64(conv.encode_sint64('#1311768467294899695'))", "#1311768467294899695")]
    [InlineData("pb.option 'int64_as_hexstring' return conv.decode_sint64(conv.encode_sint64('#-1311768467294899695'))", "#-0x1234567890ABCDEF")]
    [InlineData("pb.option 'int64_as_hexstring' return conv.encode_sint64(-1311768467294899695)", "#0x2468ACF121579BDD")]
    [InlineData("pb.option 'int64_as_string' return conv.encode_uint32(-1)", 4294967295L)]
    [InlineData("return conv.encode_int32(-1)", -1L)]
    [InlineData("pb.option 'int64_as_string' return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { color = -1 })).color", "NEGATIVE")]
    [InlineData("pb.option 'int64_as_string' pb.option 'enum_as_value' return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { color = -1 })).color", "#18446744073709551615")]
    [InlineData("pb.option 'int64_as_string' return pb.decode('H', pb.encode('H', { c = -1 })).c", "#18446744073709551615")]
    // The buffer functions read strings too.
    [InlineData("return buffer.tohex('\\1\\2')", "01 02")]
    [InlineData("return buffer.result('abc', 2) .. #buffer.new('xy')", "bc2")]
    [InlineData("return buffer.len('abcd')", 4L)]
    // The submodule tables construct when called.
    [InlineData("return slice('\\8\\1'):unpack('v')", 8L)]
    [InlineData("return buffer('\\1'):tohex()", "01")]
    [InlineData("return buffer():pack('v', 1):tohex()", "01")]
    // A state has its methods.
    [InlineData("return type(pb.state(nil).setdefault)", "function")]
    [InlineData("local s = pb.state() local old = pb.state(nil) old:setdefault() return pb.type('kinds.Point')", ".kinds.Point")]
    // Encode hooks apply to enum types.
    [InlineData("pb.option 'enable_enchooks' pb.encode_hook('Color', function() return 'Blue' end) return pb.tohex(pb.encode('H', { c = 'zzz' }))", "08 02")]
    [InlineData("pb.option 'enable_hooks' pb.hook('Color', function(v) return v .. '!' end) return pb.decode('H', '\\8\\2').c", "Blue!")]
    // use_default_metatable gives proto3 repeated and map fields as empty tables.
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('M', '') return type(rawget(t, 'packs')) .. type(rawget(t, 'named'))", "tabletable")]
    [InlineData("pb.option 'use_default_metatable' local d = pb.defaults('M') return type(d.packs) .. type(d.named) .. d.id", "nilnil0")]
    // An empty packed array is an empty field, read back as an empty table.
    [InlineData("return pb.tohex(pb.encode('M', { packs = {} }))", "12 00")]
    [InlineData("pb.option 'no_default_values' local t = pb.decode('M', '\\18\\0') return type(t.packs) .. #t.packs", "table0")]
    // typefmt gives two values.
    [InlineData("return table.concat({pb.typefmt 'message'}, ',')", "!,11")]
    [InlineData("return table.concat({pb.typefmt 'int32'}, ',') .. ';' .. table.concat({pb.typefmt 'i'}, ',')", "i,5;int32,5")]
    // Values at the edges of their fields still encode; uint64 takes its whole range from strings.
    [InlineData("return pb.decode('M', pb.encode('M', { usmall = 4294967295, fsmall = 4294967295, ssmall = -2147483648 })).usmall", 4294967295L)]
    [InlineData("pb.option 'int64_as_string' return pb.decode('M', pb.encode('M', { ubig = '#18446744073709551615' })).ubig", "#18446744073709551615")]
    [InlineData("return pb.decode('M', pb.encode('M', { big = '-9223372036854775808' })).big", long.MinValue)]
    // Errors start with the calling line, tail calls included.
    [InlineData("local ok, e = pcall(function() return pb.encode('kinds.AllKinds', { f_string = 1 }) end) return e", "test:1: bad argument #2 to 'encode' (string expected for field 'f_string', got number)")]
    [InlineData("local ok, e = pcall(function() return slice({}) end) return e", "test:1: bad argument #1 to 'new' (string/buffer/slice expected, got table)")]
    [InlineData("local ok, e = pcall(function()\n return conv.encode_int32({}) end) return e", "test:2: bad argument #1 to 'encode_int32' (number/string expected, got table)")]
    public void Behaves_as_scripts_expect(string code, object expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }
}
