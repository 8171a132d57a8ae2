using Google.Protobuf;
using Lua.Tests.Protobuf.Generated;

namespace Lua.Tests.Protobuf;

/// <summary>Messages cross between Google.Protobuf's generated classes and the Lua module unchanged.</summary>
public sealed class PbInteropTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    private static AllKinds Sample() => new()
    {
        FDouble = -1.25e300,
        FFloat = 3.5f,
        FInt32 = -123456,
        FInt64 = long.MinValue + 1,
        FUint32 = uint.MaxValue,
        FUint64 = ulong.MaxValue - 1,
        FSint32 = -77,
        FSint64 = -9_000_000_000,
        FFixed32 = 0xDEADBEEF,
        FFixed64 = 0x1234_5678_9ABC_DEF0,
        FSfixed32 = int.MinValue,
        FSfixed64 = -42,
        FBool = true,
        FString = "héllo, 世界",
        FBytes = ByteString.CopyFrom(0, 255, 10, 0, 128),
        Color = Color.Blue,
        Point = new Point { X = 1, Y = -2 },
        Inner = new AllKinds.Types.Inner { Label = "in", Points = { new Point { X = 5 }, new Point() } },
        PackedInt32 = { 1, -1, int.MaxValue },
        PackedSint64 = { -1, long.MaxValue, long.MinValue },
        PackedDouble = { 0.5, -0.0, double.PositiveInfinity },
        UnpackedInt32 = { 7, 8, 9 },
        Tags = { "a", "", "c" },
        Points = { new Point { X = 10, Y = 20 }, new Point { X = 30 } },
        Colors = { Color.Red, Color.Negative, (Color)99 },
        PackedFixed32 = { 1, uint.MaxValue },
        PackedBool = { true, false, true },
        Scores = { ["alice"] = 10, ["bob"] = 0, [""] = -5 },
        Places = { [1] = new Point { X = 1 }, [-9_000_000_000] = new Point { Y = 2 } },
        Flags = { [true] = "yes", [false] = "no" },
        Palette = { [1] = Color.Green, [2] = Color.None },
        ChoiceId = 314,
        Maybe = 0,
    };

    [Fact]
    public void CSharp_message_decodes_in_Lua_to_the_same_values()
    {
        _lua.SetBytes("data", Sample().ToByteArray());
        Assert.Equal("ok", _lua.Run("""
            local t = pb.decode("kinds.AllKinds", data)
            assert(t.f_double == -1.25e300, "double")
            assert(t.f_float == 3.5, "float")
            assert(t.f_int32 == -123456, "int32")
            assert(t.f_int64 == math.mininteger + 1, "int64")
            assert(t.f_uint32 == 4294967295, "uint32")
            assert(t.f_uint64 == -2, "uint64 wraps to a negative integer")
            assert(t.f_sint32 == -77 and t.f_sint64 == -9000000000, "sint")
            assert(t.f_fixed32 == 0xDEADBEEF and t.f_fixed64 == 0x123456789ABCDEF0, "fixed")
            assert(t.f_sfixed32 == -2147483648 and t.f_sfixed64 == -42, "sfixed")
            assert(t.f_bool == true, "bool")
            assert(t.f_string == "héllo, 世界", "string")
            assert(t.f_bytes == "\0\255\n\0\128", "bytes")
            assert(t.color == "BLUE", "enum")
            assert(t.point.x == 1 and t.point.y == -2, "message")
            assert(t.inner.label == "in" and #t.inner.points == 2 and t.inner.points[1].x == 5 and t.inner.points[2].y == 0, "nested")
            assert(#t.packed_int32 == 3 and t.packed_int32[2] == -1 and t.packed_int32[3] == 2147483647, "packed int32")
            assert(t.packed_sint64[2] == math.maxinteger and t.packed_sint64[3] == math.mininteger, "packed sint64")
            assert(t.packed_double[1] == 0.5 and 1 / t.packed_double[2] < 0 and t.packed_double[3] == math.huge, "packed double")
            assert(table.concat(t.unpacked_int32, ",") == "7,8,9", "unpacked")
            assert(table.concat(t.tags, ",") == "a,,c", "strings")
            assert(t.points[1].y == 20 and t.points[2].x == 30, "repeated messages")
            assert(t.colors[1] == "RED" and t.colors[2] == "NEGATIVE" and t.colors[3] == 99, "repeated enums")
            assert(t.packed_fixed32[2] == 4294967295 and t.packed_bool[2] == false, "packed fixed32/bool")
            assert(t.scores.alice == 10 and t.scores.bob == 0 and t.scores[""] == -5, "map<string,int32>")
            assert(t.places[1].x == 1 and t.places[-9000000000].y == 2, "map<int64,Point>")
            assert(t.flags[true] == "yes" and t.flags[false] == "no", "map<bool,string>")
            assert(t.palette[1] == "GREEN" and t.palette[2] == "COLOR_NONE", "map<int32,Color>")
            assert(t.choice_id == 314 and t.choice == "choice_id" and t.choice_name == nil, "oneof")
            assert(t.maybe == 0, "proto3 optional present")
            return "ok"
            """));
    }

    [Fact]
    public void Lua_encoded_message_parses_in_CSharp_to_the_same_values()
    {
        byte[] bytes = _lua.RunBytes("""
            return pb.encode("kinds.AllKinds", {
              f_double = -1.25e300, f_float = 3.5, f_int32 = -123456, f_int64 = math.mininteger + 1,
              f_uint32 = 4294967295, f_uint64 = -2, f_sint32 = -77, f_sint64 = -9000000000,
              f_fixed32 = 0xDEADBEEF, f_fixed64 = 0x123456789ABCDEF0, f_sfixed32 = -2147483648,
              f_sfixed64 = -42, f_bool = true, f_string = "héllo, 世界", f_bytes = "\0\255\n\0\128",
              color = "BLUE", point = { x = 1, y = -2 },
              inner = { label = "in", points = { { x = 5 }, {} } },
              packed_int32 = { 1, -1, 2147483647 }, packed_sint64 = { -1, math.maxinteger, math.mininteger },
              packed_double = { 0.5, -0.0, math.huge }, unpacked_int32 = { 7, 8, 9 }, tags = { "a", "", "c" },
              points = { { x = 10, y = 20 }, { x = 30 } }, colors = { "RED", -1, 99 },
              packed_fixed32 = { 1, 4294967295 }, packed_bool = { true, false, true },
              scores = { alice = 10, bob = 0, [""] = -5 },
              places = { [1] = { x = 1 }, [-9000000000] = { y = 2 } },
              flags = { [true] = "yes", [false] = "no" },
              palette = { [1] = "GREEN", [2] = 0 },
              choice_id = 314, maybe = 0,
            })
            """);
        AllKinds parsed = AllKinds.Parser.ParseFrom(bytes);
        Assert.Equal(Sample(), parsed);
    }

    // Nested values are written in place with their length filled in after them: lengths on either side
    // of the one-, two- and three-byte varint edges (127/128, 16383/16384) and a large one.
    [Theory]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(16380)]
    [InlineData(16381)]
    [InlineData(2_100_000)]
    public void Nested_values_of_every_length_size_are_written_as_Google_Protobuf_writes_them(int size)
    {
        // inner (1 + length byte(s) + size) is the edge itself; the packed run and the map entry come near it.
        var expected = new AllKinds
        {
            Inner = new AllKinds.Types.Inner { Label = new string('x', size), Points = { new Point { X = size } } },
            Points = { new Point { X = 1 }, new Point { X = 2, Y = size } },
            Scores = { [new string('k', size)] = 7 },
        };
        expected.PackedInt32.Add(Enumerable.Repeat(5, size));
        _lua.Lua.PushInteger(size);
        _lua.Lua.SetGlobal("size");
        byte[] bytes = _lua.RunBytes("""
            local run = {}
            for i = 1, size do run[i] = 5 end
            return pb.encode("kinds.AllKinds", {
              inner = { label = string.rep("x", size), points = { { x = size } } },
              points = { { x = 1 }, { x = 2, y = size } },
              scores = { [string.rep("k", size)] = 7 },
              packed_int32 = run,
            })
            """);
        Assert.Equal(expected.ToByteArray(), bytes);
    }

    [Fact]
    public void Round_trip_through_Lua_keeps_every_field()
    {
        AllKinds original = Sample();
        _lua.SetBytes("data", original.ToByteArray());
        byte[] again = _lua.RunBytes("""return pb.encode("kinds.AllKinds", pb.decode("kinds.AllKinds", data))""");
        Assert.Equal(original, AllKinds.Parser.ParseFrom(again));
    }

    [Fact]
    public void Unpacked_data_decodes_into_packed_fields_and_the_reverse()
    {
        // Written by hand: packed_int32 (20) as two unpacked varints, unpacked_int32 (23) as one packed run.
        _lua.SetBytes("data", [0xA0, 0x01, 0x05, 0xA0, 0x01, 0x06, 0xBA, 0x01, 0x02, 0x07, 0x08]);
        Assert.Equal("5,6|7,8", _lua.Run("""
            local t = pb.decode("kinds.AllKinds", data)
            return table.concat(t.packed_int32, ",") .. "|" .. table.concat(t.unpacked_int32, ",")
            """));
    }

    [Fact]
    public void Unknown_fields_are_skipped()
    {
        // Field 99 of every wire type, then x = 3.
        byte[] data = [0x98, 0x06, 0x01, 0x99, 0x06, 1, 2, 3, 4, 5, 6, 7, 8, 0x9A, 0x06, 0x02, 0xAA, 0xBB, 0x9D, 0x06, 1, 2, 3, 4, 0x08, 0x03];
        _lua.SetBytes("data", data);
        Assert.Equal("integer 3", _lua.Run("""local x = pb.decode("kinds.Point", data).x return math.type(x) .. " " .. x"""));
    }

    [Fact]
    public void Proto2_defaults_and_required_fields_interop()
    {
        var settings = new Generated2.Settings { Id = 5, Values = { 1, 2 }, PackedValues = { 3, 4 }, Signed = -3 };
        settings.SetExtension(Generated2.Kinds2Extensions.Note, "ext");
        _lua.SetBytes("data", settings.ToByteArray());
        Assert.Equal("ok", _lua.Run("""
            local t = pb.decode("kinds2.Settings", data)
            assert(t.id == 5 and t.signed == -3, "scalars")
            assert(t.volume == nil and t.name == nil, "proto2 decode leaves absent fields out")
            assert(table.concat(t.values, ",") == "1,2" and table.concat(t.packed_values, ",") == "3,4", "repeated")
            assert(t.note == "ext", "extension field")
            return "ok"
            """));

        byte[] bytes = _lua.RunBytes("""return pb.encode("kinds2.Settings", { id = 0, volume = 0, name = "", values = { 1, 2 }, packed_values = { 3 }, note = "n" })""");
        var registry = new ExtensionRegistry { Generated2.Kinds2Extensions.Note };
        var parsed = Generated2.Settings.Parser.WithExtensionRegistry(registry).ParseFrom(bytes);
        Assert.True(parsed.HasId && parsed.HasVolume && parsed.HasName, "proto2 writes present zero values");
        Assert.Equal(0, parsed.Volume);
        Assert.Equal([1, 2], parsed.Values);
        Assert.Equal("n", parsed.GetExtension(Generated2.Kinds2Extensions.Note));
    }
}
