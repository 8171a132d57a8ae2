namespace Lua.Tests.Protobuf;

/// <summary>pb.conv, pb.buffer and pb.slice.</summary>
public sealed class PbSubmoduleTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public PbSubmoduleTests() => _lua.Run("conv = require 'pb.conv' buffer = require 'pb.buffer' slice = require 'pb.slice'");

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return conv.encode_int32(0xFFFFFFFF)", -1L)]
    [InlineData("return conv.decode_int32(0x80000000)", -2147483648L)]
    [InlineData("return conv.encode_uint32(-1)", 4294967295L)]
    [InlineData("return conv.encode_sint32(-1)", 1L)]
    [InlineData("return conv.encode_sint32(1)", 2L)]
    [InlineData("return conv.decode_sint32(3)", -2L)]
    [InlineData("return conv.encode_sint64(math.mininteger)", -1L)]
    [InlineData("return conv.decode_sint64(-1)", long.MinValue)]
    [InlineData("return conv.encode_float(1.0)", 0x3F800000L)]
    [InlineData("return conv.decode_float(0x3F800000)", 1.0)]
    [InlineData("return conv.encode_double(1.0)", 0x3FF0000000000000L)]
    [InlineData("return conv.decode_double(conv.encode_double(-2.5))", -2.5)]
    public void Conv_converts_between_wire_values_and_Lua_numbers(string code, object expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    [InlineData("return buffer.new():pack('v', 300):tohex()", "AC 02")]
    [InlineData("return buffer.pack('d q', 1, 2)", null)]
    [InlineData("return pb.tohex(buffer.pack('dq', 1, 2))", "01 00 00 00 02 00 00 00 00 00 00 00")]
    [InlineData("return pb.tohex(buffer.pack('cs', 'ab', 'cd'))", "61 62 02 63 64")]
    [InlineData("return pb.tohex(buffer.pack('ijuxyb', -1, -1, 7, 1, -2, true))", "FF FF FF FF FF FF FF FF FF 01 01 07 01 00 00 00 FE FF FF FF 01")]
    [InlineData("return pb.tohex(buffer.pack('f F t', 1.0, 0.5, 'x'))", null)]
    [InlineData("return pb.tohex(buffer.pack('fFt', 1.0, 0.5, 'x'))", "00 00 80 3F 00 00 00 00 00 00 E0 3F 01 78")]
    [InlineData("return pb.tohex(buffer.pack('v(vv)', 10, 8, 1))", "0A 02 08 01")]
    // '#' takes the count of bytes to keep before the length it inserts: 0 prefixes all of them.
    [InlineData("return pb.tohex(buffer.pack('vvv#', 10, 8, 1, 1))", "0A 02 08 01")]
    [InlineData("return pb.tohex(buffer.pack('vv#', 10, 8, 0))", "02 0A 08")]
    [InlineData("local b = buffer.new('\\255') local len = #b pb.encode('kinds.Point', { x = 1 }, b) return b:pack('#', len):tohex()", "FF 02 08 01")]
    [InlineData("return pb.tohex(buffer.pack('IUJXY', -1, -1, -1, 1, -1))", "FF FF FF FF FF FF FF FF FF 01 FF FF FF FF FF FF FF FF FF 01 01 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF")]
    [InlineData("local b = buffer.new('ab', 'c') return #b .. b:result() .. buffer.result(b, 2, 2)", "3abcb")]
    [InlineData("local b = buffer.new('abc') b:reset('z') return b:result()", "z")]
    [InlineData("local b = buffer.new('abc') b:delete() return #b", 0L)]
    [InlineData("local b = pb.encode('kinds.Point', { x = 1 }, buffer.new('\\255')) return b:tohex()", "FF 08 01")]
    [InlineData("return pb.decode('kinds.Point', buffer.new('\\8\\5')).x", 5L)]
    public void Buffer_packs_by_format(string code, object? expected)
    {
        if (expected == null)
        {
            Assert.Contains("invalid formater: ' '", _lua.Error(code));
            return;
        }
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    [InlineData("return table.concat({slice.new('\\172\\2\\1'):unpack('vv')}, ',')", "300,1")]
    [InlineData("local s = slice.new('\\1') local a, b = s:unpack('vv') return tostring(a) .. tostring(b)", "1nil")]
    [InlineData("return table.concat({slice.unpack('\\1\\0\\0\\0abc', 'dc', 2)}, ',')", "1,ab")]
    [InlineData("return table.concat({slice.unpack('\\3abc\\255', 's@*v', 1)}, ',')", "abc,5,3")]
    [InlineData("return table.concat({slice.unpack('\\1\\2\\3', '+v@', 1)}, ',')", "2,3")]
    [InlineData("return table.concat({slice.unpack('\\255\\255\\255\\255\\15\\3', 'iu')}, ',')", "-1,3")]
    [InlineData("local f, b = slice.unpack('\\0\\0\\128\\63\\1', 'fb') return f .. ',' .. tostring(b)", "1.0,true")]
    [InlineData("local s = slice.new('\\10\\2\\8\\1\\16\\2') s:unpack('v') s:enter() local a, b = s:unpack('vv') local lvl = s:level() s:leave() return table.concat({a, b, lvl, s:level(), s:unpack('vv')}, ',')", "8,1,2,1,16,2")]
    [InlineData("local s = slice.new('abcdef', 2, 4) return #s .. s:result()", "3bcd")]
    [InlineData("local s = slice.new('\\8\\7') return pb.decode('kinds.Point', s).x", 7L)]
    public void Slice_unpacks_by_format(string code, object expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    // buffer.pack / slice.unpack: every format letter, with values at the edges of its type.
    [InlineData("v", "300, 0, -1")]
    [InlineData("d", "0, 4294967295")]
    [InlineData("q", "math.mininteger, -1, 12345")]
    [InlineData("s", "'', 'abc', '\\0\\255'")]
    [InlineData("t", "'text', ''")]
    [InlineData("F", "1.5, -0.0, math.huge, 1e300")]
    [InlineData("f", "0.5, -2.25")]
    [InlineData("I", "math.mininteger, math.maxinteger, -1")]
    [InlineData("U", "0, math.maxinteger, -1")]
    [InlineData("i", "-2147483648, 2147483647, 0")]
    [InlineData("X", "-1, 42")]
    [InlineData("x", "0, 4294967295")]
    [InlineData("b", "true, false")]
    [InlineData("u", "0, 4294967295")]
    [InlineData("y", "-2147483648, 2147483647")]
    [InlineData("Y", "math.mininteger, math.maxinteger")]
    [InlineData("j", "-2147483648, 2147483647, -1")]
    [InlineData("J", "math.mininteger, math.maxinteger, -1")]
    public void Pack_and_unpack_round_trip_every_letter(string letter, string values)
    {
        Assert.Equal("ok", _lua.Run($$"""
            for _, v in ipairs({ {{values}} }) do
              local data = buffer.pack('{{letter}}', v)
              local back = slice.unpack(data, '{{letter}}')
              assert(back == v and math.type(back) == math.type(v), tostring(v) .. ' came back as ' .. tostring(back))
              assert(data == buffer.new():pack('{{letter}}', v):result())
            end
            return 'ok'
            """));
    }

    [Theory]
    [InlineData("return pb.tohex(buffer.pack('c', 'ab'))", "61 62")]
    [InlineData("return slice.unpack('abc', 'c', 2)", "ab")]
    [InlineData("return pb.tohex(buffer.pack('v(vs)', 10, 8, 'x'))", "0A 03 08 01 78")]
    [InlineData("return table.concat({slice.unpack('\\10\\3\\8\\1\\120', 'vvvs')}, ',')", "10,3,8,x")]
    [InlineData("return pb.tohex(buffer.pack('vv#', 1, 2, 0))", "02 01 02")]
    [InlineData("return table.concat({slice.unpack('\\3abc\\255', 's@*v', 1)}, ',')", "abc,5,3")]
    // Raw 64-bit letters follow the int64 option as typed ones do.
    [InlineData("pb.option 'int64_as_string' local q = slice.unpack('\\255\\255\\255\\255\\255\\255\\255\\127', 'q') pb.option 'int64_as_number' return q", "#9223372036854775807")]
    [InlineData("pb.option 'int64_as_string' local v = slice.unpack('\\1', 'v') pb.option 'int64_as_number' return math.type(v)", "integer")]
    public void Pack_and_unpack_take_nesting_lengths_and_cursors(string code, string expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    [InlineData("buffer.pack('!', 1)", "invalid formater: '!'")]
    [InlineData("buffer.pack('(v', 1)", "unmatch '(' in format")]
    [InlineData("buffer.pack('v)', 1)", "unexpected ')' in format")]
    [InlineData("buffer.pack('v', {})", "bad argument #2 to 'pack' (number/'#number' expected, got table)")]
    [InlineData("slice.unpack('\\255', 'v')", "invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\5ab', 's')", "invalid bytes value at offset 1")]
    [InlineData("slice.unpack('\\1\\2\\3', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("slice.unpack('\\1\\2\\3', 'X')", "invalid fixed64 value at offset 1")]
    [InlineData("slice.unpack('\\3\\1\\2', 'c', 5)", "invalid sub string at offset 1")]
    [InlineData("slice.new('\\1'):leave(3)", "bad argument #2 to 'leave' (level (3) exceed max level 1)")]
    [InlineData("buffer.pack('i', 'foo')", "bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)")]
    [InlineData("buffer.pack('v', 'foo')", "integer format error: 'foo'")]
    [InlineData("buffer.new():pack('#', 1)", "encode bytes failed")]
    [InlineData("conv.encode_sint64(true)", "number/string expected, got boolean")]
    [InlineData("conv.encode_sint64('@xyz')", "integer format error: '@xyz'")]
    [InlineData("slice.new('\\5ab'):enter()", "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("conv.encode_int32({})", "bad argument #1 to 'encode_int32'")]
    public void Submodule_errors(string code, string message)
    {
        Assert.Contains(message, _lua.Error(code));
    }
}
