namespace Lua.Tests.Protobuf;

/// <summary>Schema queries, clearing, and one schema per Lua state.</summary>
public sealed class PbSchemaTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return table.concat({pb.type('kinds.Point')}, ' ')", ".kinds.Point Point message")]
    [InlineData("return table.concat({pb.type('.kinds.Color')}, ' ')", ".kinds.Color Color enum")]
    [InlineData("return table.concat({pb.type('kinds.AllKinds.ScoresEntry')}, ' ')", ".kinds.AllKinds.ScoresEntry ScoresEntry map")]
    [InlineData("return tostring(select('#', pb.type('kinds.Nope')))", "0")]
    [InlineData("return join(pb.field('kinds.AllKinds', 'color'))", "color 16 .kinds.Color nil optional")]
    [InlineData("return join(pb.field('kinds.AllKinds', 20))", "packed_int32 20 int32 nil packed")]
    [InlineData("return join(pb.field('kinds.AllKinds', 'unpacked_int32'))", "unpacked_int32 23 int32 nil repeated")]
    [InlineData("local n, num, t, d, l, o, i = pb.field('kinds.AllKinds', 'choice_point') return table.concat({n, num, t, tostring(d), l, o, i}, ' ')", "choice_point 42 .kinds.Point nil optional choice 0")]
    [InlineData("return join(pb.field('kinds2.Settings', 'name'))", "name 2 string player optional")]
    [InlineData("return join(pb.field('kinds2.Settings', 'values'))", "values 10 int32 nil repeated")]
    [InlineData("return join(pb.field('kinds2.Settings', 'note'))", "note 100 string nil optional")]
    [InlineData("return pb.enum('kinds.Color', 'BLUE')", 3L)]
    [InlineData("return pb.enum('kinds.Color', -1)", "NEGATIVE")]
    [InlineData("return tostring(select('#', pb.enum('kinds.Color', 'PURPLE')))", "0")]
    [InlineData("local n = 0 for name, num in pb.fields('kinds.Point') do n = n * 10 + num end return n", 12L)]
    [InlineData("local s = '' for name, base, kind in pb.types() do if name:find('^%.kinds%.') and kind == 'enum' then s = s .. base end end return s", "Color")]
    [InlineData("return pb.typefmt('i') .. pb.typefmt('int32') .. pb.typefmt('varint') .. pb.typefmt('kinds.Point') .. pb.typefmt('?') .. pb.typefmt('bogus')", "int32ivmessage!!")]
    [InlineData("return pb.tohex('\\10\\3\\1') .. '|' .. pb.tohex('abcd', 2, 3) .. '|' .. pb.fromhex('0a-03 zz 01')", "0A 03 01|62 63|\n\u0003\u0001")]
    [InlineData("return pb.result('abcdef', -3)", "def")]
    public void Schema_queries_answer_from_the_loaded_types(string code, object expected)
    {
        _lua.Run("function join(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ') end");
        Assert.Equal(expected, _lua.Run(code));
    }

    // Descriptor sets built by hand: FileDescriptorSet.file (1) > FileDescriptorProto.message_type (4) >
    // DescriptorProto name (1) and field (2) or extension (6) > FieldDescriptorProto name (1), number (3),
    // label (4), type (5).
    [Theory]
    [InlineData("'\\16\\255\\255\\1\\10\\2\\18\\3'", "false,8")]
    [InlineData("buffer.pack('v(v(v(vx)))', 10, 34, 50, 24, -1)", "false,8")]
    [InlineData("buffer.pack('v(v(vsv(vvvv)))', 10, 34, 10, 'load_test', 18, 24, 1, 32, 1)", "false")]
    [InlineData("buffer.pack('v(v(vsv(vvvvvv)))', 10, 34, 10, 'load_test', 18, 24, 1, 32, 1, 40, 11)", "false")]
    [InlineData("buffer.pack('v(v(vsv(vvvv)))', 10, 34, 10, 'load_test', 50, 24, 1, 32, 1)", "false")]
    [InlineData("buffer.pack('v(v(vsv(vsvvvv)))', 10, 34, 10, 'load_test', 18, 10, 'no_type', 24, 1, 32, 1)", "true")]
    public void Malformed_descriptor_sets_are_refused_with_their_offset(string set, string expected)
    {
        _lua.Run("buffer = require 'pb.buffer'");
        Assert.Equal(expected, _lua.Run($"local ok, at = pb.load({set}) return tostring(ok) .. (ok and '' or (at == 8 and ',8' or ''))"));
    }

    [Theory]
    // A field whose descriptor gives no type loads, and says so when it is used.
    [InlineData("pb.encode('load_test', { no_type = 1 })", "unknown type <unknown>")]
    [InlineData("pb.decode('load_test', '\\8\\1')", "type mismatch for field 'no_type' at offset 2, <unknown> expected for type <unknown>, got varint")]
    [InlineData("pb.decode('load_test', '\\14\\1')", "unknown type <unknown> (0)")]
    public void A_field_of_no_type_raises_when_used(string code, string message)
    {
        _lua.Run("buffer = require 'pb.buffer' assert(pb.load(buffer.pack('v(v(vsv(vsvvvv)))', 10, 34, 10, 'load_test', 18, 10, 'no_type', 24, 1, 32, 1)))");
        Assert.Contains(message, _lua.Error(code));
        Assert.Equal("<unknown>", _lua.Run("return select(3, pb.field('load_test', 'no_type'))"));
    }

    // Encode reads fields through the type's names kept in Lua: a load that redefines the type, or a
    // clear of one field, must be followed by the next encode.
    [Theory]
    [InlineData("", "08011002")]
    [InlineData("assert(pb.load(schema('c', 1, 'a', 3)))", "08031801")]
    [InlineData("assert(pb.load(schema('b', 2, 'a', 1)))", "08011002")]
    [InlineData("pb.clear('Redo', 'a')", "1002")]
    [InlineData("pb.clear('Redo') assert(pb.load(schema('b', 5, 'c', 6)))", "28023003")]
    [InlineData("pb.clear('Redo') assert(not pcall(pb.encode, 'Redo', {})) assert(pb.load(schema('a', 1, 'b', 2)))", "08011002")]
    public void A_type_changed_after_an_encode_is_encoded_by_its_fields_as_they_are_now(string change, string expected)
    {
        Assert.Equal(expected, _lua.Run($$"""
            local buffer = require 'pb.buffer'
            -- One file with message Redo { int32 <a> = <an>; int32 <b> = <bn>; }.
            function schema(a, an, b, bn)
              return buffer.pack('v(v(vsv(vsvvvvvv)v(vsvvvvvv)))', 10, 34, 10, 'Redo',
                18, 10, a, 24, an, 32, 1, 40, 5, 18, 10, b, 24, bn, 32, 1, 40, 5)
            end
            assert(pb.load(schema('a', 1, 'b', 2)))
            assert(pb.tohex(pb.encode('Redo', { a = 1, b = 2, c = 3 })):gsub(' ', '') == '08011002')
            {{change}}
            return (pb.tohex(pb.encode('Redo', { a = 1, b = 2, c = 3 })):gsub(' ', ''))
            """));
    }

    [Fact]
    public void Clear_removes_types_fields_or_everything()
    {
        _lua.Run("pb.clear('kinds.AllKinds', 'f_int32')");
        Assert.Equal("0", _lua.Run("return tostring(select('#', pb.field('kinds.AllKinds', 'f_int32')))"));
        Assert.Equal("", _lua.Run("return pb.encode('kinds.AllKinds', { f_int32 = 5 })"));

        _lua.Run("pb.clear('kinds.Point')");
        Assert.Equal("0", _lua.Run("return tostring(select('#', pb.type('kinds.Point')))"));
        Assert.Equal("nil|9", _lua.Run("""
            local t = pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { point = { x = 1 }, f_sint32 = 9 }))
            return tostring(t.point) .. '|' .. t.f_sint32
            """));

        _lua.Run("pb.clear()");
        Assert.Equal("0", _lua.Run("return tostring(select('#', pb.type('kinds.Color')))"));
        Assert.Equal("1", _lua.Run("assert(pb.load(schema)) return tostring(pb.decode('kinds.Point', '\\8\\1').x)"));
    }

    [Fact]
    public void Each_LuaState_has_its_own_schema_and_options()
    {
        using var other = new PbLuaState(loadSchemas: false);
        Assert.Equal("0", other.Run("return tostring(select('#', pb.type('kinds.Point')))"));
        other.Run("pb.option('enum_as_value')");
        Assert.Equal("BLUE", _lua.Run("return pb.decode('kinds.AllKinds', '\\128\\1\\3').color"));
    }

    [Fact]
    public void State_swaps_the_whole_schema()
    {
        Assert.Equal("0|.kinds.Point", _lua.Run("""
            local saved = pb.state(nil)
            local empty = select('#', pb.type('kinds.Point'))
            pb.state(saved)
            return empty .. '|' .. pb.type('kinds.Point')
            """));
    }

    [Fact]
    public void States_are_collected_with_their_LuaState()
    {
        for (int i = 0; i < 20; i++)
        {
            using var state = new PbLuaState();
            state.Run("pb.hook('kinds.Point', print) pb.defaults('kinds2.Settings')");
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal("08 01", _lua.Run("return pb.tohex(pb.encode('kinds.Point', { x = 1 }))"));
    }
}
