namespace Lua.Tests.Protobuf;

/// <summary>Bad input raises Lua errors with clear messages and never harms the process.</summary>
public sealed class PbErrorTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("pb.encode('Foo', {})", "test:1: bad argument #1 to 'encode' (type 'Foo' does not exists)")]
    [InlineData("pb.decode('Foo', '')", "test:1: bad argument #1 to 'decode' (type 'Foo' does not exists)")]
    [InlineData("pb.encode('kinds.AllKinds', { f_string = 1 })", "string expected for field 'f_string', got number")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = true })", "number/'#number' expected for field 'f_int32', got boolean")]
    // A string stands for an integer when Lua reads it as one or it carries the '#' mark.
    [InlineData("pb.encode('kinds.AllKinds', { f_int64 = 'foo' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'f_int64', got string)")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int64 = '#foo' })", "integer format error: '#foo'")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 1.5 })", "integer format error: '1.5'")]
    [InlineData("pb.encode('kinds.AllKinds', { f_double = {} })", "number expected for field 'f_double', got table")]
    [InlineData("pb.encode('kinds.AllKinds', { color = 'PURPLE' })", "can not encode unknown enum 'PURPLE' at field 'color'")]
    [InlineData("pb.encode('kinds.AllKinds', { color = true })", "number/string expected at enum field 'color', got boolean")]
    [InlineData("pb.encode('kinds.AllKinds', { point = true })", "table expected at field 'point', got boolean")]
    [InlineData("pb.encode('kinds.AllKinds', { tags = 'x' })", "table expected at field 'tags', got string")]
    [InlineData("pb.encode('kinds.AllKinds', { points = { 1 } })", "table expected at field 'points', got number")]
    [InlineData("pb.encode('kinds.AllKinds', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('kinds.AllKinds', { point = 1 })", "bad argument #2 to 'encode' (table expected at field 'point', got number)")]
    [InlineData("pb.pack('kinds.Point', 'abc')", "bad argument #2 to 'pack' (number/'#number' expected for field 'x', got string)")]
    [InlineData("pb.pack('Nope', 1)", "bad argument #1 to 'pack' (type 'Nope' does not exists)")]
    [InlineData("pb.unpack('Nope', '')", "bad argument #1 to 'unpack' (type 'Nope' does not exists)")]
    [InlineData("pb.unpack('kinds.Point', true)", "bad argument #2 to 'unpack' (string/buffer/slice expected, got boolean)")]
    [InlineData("pb.defaults('Nope')", "bad argument #1 to 'defaults' (type not found)")]
    [InlineData("pb.hook('Nope', print)", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.encode_hook('Nope', print)", "bad argument #1 to 'encode_hook' (type not found)")]
    [InlineData("local t = {} t.next = t pb.encode('kinds.Node', t)", "message nesting deeper than 100 levels")]
    [InlineData("pb.decode('kinds.Point', '\\18\\1')", "type mismatch for field 'y' at offset 2, varint expected for type int32, got bytes")]
    [InlineData("pb.decode('kinds.AllKinds', '\\113\\5')", "type mismatch for field 'f_string' at offset 2, bytes expected for type string, got 64bit")]
    [InlineData("pb.decode('kinds.Point', '\\8\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('kinds.AllKinds', '\\114\\255')", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("pb.decode('kinds.AllKinds', '\\114\\10abc')", "unfinished bytes (len 10 at offset 3)")]
    [InlineData("pb.decode('kinds.Point', '\\15')", "type mismatch for field 'x' at offset 2, varint expected for type int32, got <unknown>")]
    [InlineData("pb.option('fast')", "bad argument #1 to 'option' (invalid option 'fast')")]
    [InlineData("pb.option('enable_hooks') pb.hook('kinds.Point', function() error('boom') end) pb.decode('kinds.Point', '')", "Failed to run the decode hook of '.kinds.Point': test:1: boom")]
    [InlineData("pb.encode('kinds.Point', {}, 'not a buffer')", "bad argument #3 to 'encode' (buffer expected, got string)")]
    [InlineData("pb.decode('kinds.Point', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.encode('kinds.Point', require('pb.buffer').new())", "bad argument #2 to 'encode' (table expected, got pb.Buffer)")]
    // A value that does not fit its field is refused rather than wrapped.
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 2^40 })", "integer out of range for field 'f_int32' (int32): 1099511627776.0")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 1 << 40 })", "integer out of range for field 'f_int32' (int32): 1099511627776")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 4294967297 })", "integer out of range for field 'f_int32' (int32): 4294967297")]
    [InlineData("pb.encode('kinds.AllKinds', { f_uint32 = 1 << 33 })", "integer out of range for field 'f_uint32' (uint32): 8589934592")]
    [InlineData("pb.encode('kinds.AllKinds', { f_uint32 = -1 })", "integer out of range for field 'f_uint32' (uint32): -1")]
    [InlineData("pb.encode('kinds.AllKinds', { f_fixed32 = 1 << 32 })", "integer out of range for field 'f_fixed32' (fixed32): 4294967296")]
    [InlineData("pb.encode('kinds.AllKinds', { f_sint32 = 1 << 31 })", "integer out of range for field 'f_sint32' (sint32): 2147483648")]
    [InlineData("pb.encode('kinds.AllKinds', { f_sfixed32 = '#-2147483649' })", "integer out of range for field 'f_sfixed32' (sfixed32): #-2147483649")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int64 = '12345678901234567890' })", "integer out of range for field 'f_int64' (int64): 12345678901234567890")]
    [InlineData("pb.encode('kinds.AllKinds', { f_uint64 = '#18446744073709551616' })", "integer out of range for field 'f_uint64' (uint64): #18446744073709551616")]
    [InlineData("pb.encode('kinds.AllKinds', { f_fixed64 = '0x10000000000000000' })", "integer out of range for field 'f_fixed64' (fixed64): 0x10000000000000000")]
    [InlineData("pb.encode('kinds.AllKinds', { color = 1 << 32 })", "integer out of range for field 'color' (enum): 4294967296")]
    [InlineData("pb.encode('kinds.AllKinds', { packed_int32 = { 1, 1 << 40 } })", "integer out of range for field 'packed_int32' (int32): 1099511627776")]
    [InlineData("pb.encode('kinds.AllKinds', { scores = { a = 1 << 40 } })", "integer out of range for field 'value' (int32): 1099511627776")]
    public void Bad_input_raises_a_clear_Lua_error(string code, string message)
    {
        Assert.Contains(message, _lua.Error(code));
    }

    [Theory]
    // Data written with another version of the schema: a tag that does not read ends the message, an
    // unknown field whose value does not skip is passed over, fields after it still read.
    [InlineData("\\240\\255\\255\\255\\255\\255\\255\\255\\255\\1\\1", "0,0")]
    [InlineData("\\240\\255\\255\\255\\255\\255\\255\\255\\255\\255", "0,0")]
    [InlineData("\\240\\255\\255\\255\\255", "0,0")]
    [InlineData("\\242\\255\\255\\255\\255\\1\\255", "0,0")]
    [InlineData("\\0", "0,0")]
    [InlineData("\\113", "0,0")]
    [InlineData("\\117", "0,0")]
    [InlineData("\\117\\1\\1\\1\\1", "0,0")]
    [InlineData("\\51\\1\\2\\3\\4\\52", "0,0")]
    [InlineData("\\51\\1\\2\\3\\4", "0,0")]
    [InlineData("\\63\\8\\4", "4,0")]
    [InlineData("\\117\\8\\9", "9,0")]
    [InlineData("\\58\\5ab\\16\\3", "0,0")]
    [InlineData("\\16\\3\\58\\5", "0,3")]
    public void Data_of_another_schema_version_decodes(string data, string expected)
    {
        Assert.Equal(expected, _lua.Run($"local p = pb.decode('kinds.Point', '{data}') return p.x .. ',' .. p.y"));
    }

    [Theory]
    // The known fields of such data still raise on a wrong wire type or a value cut short.
    [InlineData("pb.decode('kinds.AllKinds', '\\240\\1\\8')", "type mismatch for repeated field 'scores' at offset 3, bytes expected for type message, got varint")]
    [InlineData("pb.decode('kinds.AllKinds', '\\161\\1')", "type mismatch for packed repeated field 'packed_int32' at offset 3, varint expected for type int32, got 64bit")]
    [InlineData("pb.decode('kinds.AllKinds', '\\242\\1\\2\\17\\1')", "type mismatch for field 'value' at offset 5, varint expected for type int32, got 64bit")]
    [InlineData("pb.decode('kinds.AllKinds', '\\77\\1')", "invalid fixed32 value at offset 2")]
    [InlineData("pb.decode('kinds.AllKinds', '\\81\\1')", "invalid fixed64 value at offset 2")]
    [InlineData("pb.decode('kinds.Point', '\\8')", "invalid varint value at offset 2")]
    public void Known_fields_with_bad_data_still_raise(string code, string message)
    {
        Assert.Contains(message, _lua.Error(code));
    }

    [Fact]
    public void Deep_nested_data_is_refused()
    {
        var node = new Generated.Node { Name = "leaf" };
        for (int i = 0; i < 200; i++) node = new Generated.Node { Next = node };
        _lua.SetBytes("data", Google.Protobuf.MessageExtensions.ToByteArray(node));
        Assert.Contains("message nesting deeper than 100 levels at offset", _lua.Error("pb.decode('kinds.Node', data)"));
    }

    [Fact]
    public void Errors_carry_the_calling_line_and_are_catchable_by_pcall()
    {
        Assert.Equal("false|test:2: bad argument #2 to 'encode' (string expected for field 'f_string', got number)", _lua.Run("""
            local ok, err = pcall(function()
              pb.encode('kinds.AllKinds', { f_string = 1 }) end)
            return tostring(ok) .. "|" .. err
            """));
    }

    [Fact]
    public void Load_reports_failure_without_raising()
    {
        // The offset is that of the value that does not read: here the length of the file entry.
        Assert.Equal("false 2", _lua.Run("local ok, pos = pb.load('\\10\\5ab') return tostring(ok) .. ' ' .. pos"));
        Assert.Equal("true 1", _lua.Run("local ok, pos = pb.load('') return tostring(ok) .. ' ' .. pos"));
        Assert.Equal("kinds.Point", _lua.Run("return (pb.type('kinds.Point')):sub(2)"));
        string missing = Path.Combine(Path.GetTempPath(), "pb-missing-" + Guid.NewGuid() + ".pb");
        // Without a file access no name is opened at all; a missing file of the data folder is in PbFileTests.
        Assert.Equal($"nil|{missing}: this host gives pb.io no files, only the standard streams|13", _lua.Run($"local a, b, c = pb.loadfile('{missing}') return tostring(a) .. '|' .. b .. '|' .. c"));
    }

    [Fact]
    public void Many_failing_encodes_with_collections_keep_the_process_alive()
    {
        _lua.Run("""
            function fail_many(n)
              local failures = 0
              for i = 1, n do
                if not pcall(pb.encode, 'kinds.AllKinds', { f_string = i }) then failures = failures + 1 end
              end
              return failures
            end
            """);
        long total = 0;
        for (int round = 0; round < 50; round++)
        {
            total += (long)_lua.Run("return fail_many(2000)")!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(100_000, total);
        Assert.Equal("08 01", _lua.Run("return pb.tohex(pb.encode('kinds.Point', { x = 1 }))"));
    }
}
