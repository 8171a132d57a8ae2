using System.Numerics;
using Engine;

namespace Client.Tests.Util;

public class CodecTests
{
    private static byte[] Written(Action<Stream> write)
    {
        using var ms = new MemoryStream();
        write(ms);
        return ms.ToArray();
    }

    private static T ReadBack<T>(byte[] bytes, Func<Stream, T> read)
    {
        using var ms = new MemoryStream(bytes);
        T value = read(ms);
        Assert.Equal(bytes.Length, ms.Position);
        return value;
    }

    public static TheoryData<string, Action<Stream>, string> Encodings => new()
    {
        { "int -2", s => Utils.WriteInt(s, -2), "FEFFFFFF" },
        { "ushort 0x1234", s => Utils.WriteUShort(s, 0x1234), "3412" },
        { "short -1", s => Utils.WriteShort(s, -1), "FFFF" },
        { "uint", s => Utils.WriteUInt(s, 0x01020304), "04030201" },
        { "ulong", s => Utils.WriteULong(s, 0x0102030405060708), "0807060504030201" },
        { "long min", s => Utils.WriteLong(s, long.MinValue), "0000000000000080" },
        { "bool true", s => Utils.WriteBoolean(s, true), "01" },
        { "bool false", s => Utils.WriteBoolean(s, false), "00" },
        { "char", s => Utils.WriteChar(s, '中'), "2D4E" },
        { "float 1", s => Utils.WriteFloat(s, 1f), "0000803F" },
        { "double 1", s => Utils.WriteDouble(s, 1d), "000000000000F03F" },
        { "string AB", s => Utils.WriteString(s, "AB"), "020000004142" },
        { "string empty", s => Utils.WriteString(s, ""), "00000000" },
        { "string utf-8", s => Utils.WriteString(s, "é"), "02000000C3A9" },
        { "positive float 0", s => Utils.WriteFloatIfLargerThanZero(s, 0f), "00" },
        { "positive float -1", s => Utils.WriteFloatIfLargerThanZero(s, -1f), "00" },
        { "positive float NaN", s => Utils.WriteFloatIfLargerThanZero(s, float.NaN), "00" },
        { "positive float 2", s => Utils.WriteFloatIfLargerThanZero(s, 2f), "0100000040" },
        { "vector3", s => Utils.WriteVector3(s, new Vector3(1, 2, -0f)), "0000803F0000004000000080" },
        { "colour (1, .5, 0, 1)", s => Utils.WriteColor(s, new Color(1f, 0.5f, 0f, 1f)), "00" + "0100000000" + "010000003F" + "00" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_the_documented_bytes(string field, Action<Stream> write, string hex) =>
        Assert.True(Convert.ToHexString(Written(write)) == hex, $"{field}: {Convert.ToHexString(Written(write))}");

    [Fact]
    public void Every_field_round_trips()
    {
        using var ms = new MemoryStream();
        Utils.WriteBoolean(ms, true);
        Utils.WriteChar(ms, '\uD83D');
        Utils.WriteUShort(ms, ushort.MaxValue);
        Utils.WriteShort(ms, short.MinValue);
        Utils.WriteUInt(ms, uint.MaxValue);
        Utils.WriteInt(ms, int.MinValue);
        Utils.WriteULong(ms, ulong.MaxValue);
        Utils.WriteLong(ms, -3);
        Utils.WriteFloat(ms, 3.25f);
        Utils.WriteDouble(ms, Math.PI);
        Utils.WriteFloatIfLargerThanZero(ms, 0.75f);
        Utils.WriteString(ms, "你好, world");
        Utils.WriteVector3(ms, new Vector3(1.5f, -2f, 3f));
        Utils.WriteColor(ms, new Color(0.25f, 0.999f, 2f, 1f));
        ms.Position = 0;

        Assert.True(Utils.ReadBoolean(ms));
        Assert.Equal('\uD83D', Utils.ReadChar(ms));
        Assert.Equal(ushort.MaxValue, Utils.ReadUShort(ms));
        Assert.Equal(short.MinValue, Utils.ReadShort(ms));
        Assert.Equal(uint.MaxValue, Utils.ReadUInt(ms));
        Assert.Equal(int.MinValue, Utils.ReadInt(ms));
        Assert.Equal(ulong.MaxValue, Utils.ReadULong(ms));
        Assert.Equal(-3, Utils.ReadLong(ms));
        Assert.Equal(3.25f, Utils.ReadFloat(ms));
        Assert.Equal(Math.PI, Utils.ReadDouble(ms));
        Assert.Equal(0.75f, Utils.ReadFloatIfLargerThanZero(ms));
        Assert.Equal("你好, world", Utils.ReadString(ms));
        Assert.Equal(new Vector3(1.5f, -2f, 3f), Utils.ReadVector3(ms));
        Assert.Equal(new Color(0.25f, 0.999f, 2f, 1f), Utils.ReadColor(ms));
        Assert.Equal(ms.Length, ms.Position);
    }

    [Fact]
    public void Twelve_byte_colour_reads_back() =>
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f),
            ReadBack(Convert.FromHexString("00" + "0100000000" + "010000003F" + "00"), Utils.ReadColor));

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(1.999f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.999f, 0.999f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void Colour_channel_with_integer_part_one_reads_as_one(float channel, float expected)
    {
        byte[] bytes = Written(s => Utils.WriteColor(s, new Color(channel, channel, channel, channel)));
        Color c = ReadBack(bytes, Utils.ReadColor);
        Assert.Equal(new Color(expected, expected, expected, expected), c);
    }

    [Theory]
    [InlineData("01", 1)]
    [InlineData("0102", 0x0201)]
    [InlineData("", 0)]
    public void Short_read_at_the_end_leaves_zero_bytes(string hex, int expected)
    {
        using var ms = new MemoryStream(Convert.FromHexString(hex));
        Assert.Equal(expected, Utils.ReadInt(ms));
    }

    /// <summary>A real pipe holding <paramref name="bytes"/> and then its end: a stream with no length to ask.</summary>
    private static Stream Pipe(byte[] bytes)
    {
        var reader = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.In);
        using (var writer = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.Out, reader.ClientSafePipeHandle))
            writer.Write(bytes);
        reader.DisposeLocalCopyOfClientHandle();
        return reader;
    }

    [Fact]
    public void String_cut_short_at_the_end_of_a_pipe_reads_zero_bytes()
    {
        using var pipe = Pipe(Convert.FromHexString("04000000" + "4142"));
        Assert.False(pipe.CanSeek);
        Assert.Equal("AB\0\0", Utils.ReadString(pipe));
    }

    [Theory]
    [InlineData(14_808_325, 3)]
    [InlineData(5, 4)]
    public void A_string_count_beyond_what_a_file_holds_is_refused(int count, int dataBytes)
    {
        string path = Path.Combine(Path.GetTempPath(), "codec-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, [.. BitConverter.GetBytes(count), .. new byte[dataBytes]]);
            using var file = File.OpenRead(path);
            var error = Assert.Throws<InvalidDataException>(() => Utils.ReadString(file));
            Assert.Equal($"Failed to read string: the byte count {count} is more than the {dataBytes} bytes left in the stream.", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_string_count_beyond_the_largest_string_is_refused_where_the_length_is_unknown()
    {
        using var pipe = Pipe([.. BitConverter.GetBytes(1 << 30), 0x41, 0x42, 0x43]);
        var error = Assert.Throws<InvalidDataException>(() => Utils.ReadString(pipe));
        Assert.Equal("Failed to read string: the byte count 1073741824 is more than the largest string, 10485760 bytes.", error.Message);
    }

    [Fact]
    public void Fields_arriving_in_pieces_are_read_whole()
    {
        byte[] bytes = Written(s =>
        {
            Utils.WriteInt(s, 0x11223344);
            Utils.WriteString(s, "hello");
            Utils.WriteDouble(s, 2.5);
        });
        using var trickle = new TrickleStream(bytes);
        Assert.Equal(0x11223344, Utils.ReadInt(trickle));
        Assert.Equal("hello", Utils.ReadString(trickle));
        Assert.Equal(2.5, Utils.ReadDouble(trickle));
    }

    [Fact]
    public void Negative_string_count_is_an_overflow()
    {
        using var ms = new MemoryStream(Convert.FromHexString("FFFFFFFF41"));
        Assert.Throws<OverflowException>(() => Utils.ReadString(ms));
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true() => Assert.True(ReadBack([0x7F], Utils.ReadBoolean));

    public static TheoryData<string, Action> AbsentStreams => new()
    {
        { "WriteInt", () => Utils.WriteInt(null!, 1) },
        { "ReadInt", () => Utils.ReadInt(null!) },
        { "WriteBoolean", () => Utils.WriteBoolean(null!, true) },
        { "ReadString", () => Utils.ReadString(null!) },
        { "WriteString", () => Utils.WriteString(null!, "x") },
        { "WriteFloatIfLargerThanZero", () => Utils.WriteFloatIfLargerThanZero(null!, 1f) },
        { "ReadColor", () => Utils.ReadColor(null!) },
        { "WriteColor", () => Utils.WriteColor(null!, default) },
        { "WriteBuffer dest", () => Utils.WriteBuffer(null!, new MemoryStream()) },
        { "WriteBuffer src", () => Utils.WriteBuffer(new MemoryStream(), null!) },
    };

    [Theory]
    [MemberData(nameof(AbsentStreams))]
    public void Absent_stream_fails_naming_no_parameter(string operation, Action call)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(call);
        Assert.True(ex.ParamName is null, operation);
    }

    [Fact]
    public void Write_buffer_copies_whole_source_whatever_its_position()
    {
        using var src = new MemoryStream();
        src.Write([1, 2, 3, 4]);
        src.Position = 2;
        using var dest = new MemoryStream();
        dest.WriteByte(9);
        Utils.WriteBuffer(dest, src);
        Assert.Equal(new byte[] { 9, 1, 2, 3, 4 }, dest.ToArray());
    }

    [Theory]
    [InlineData((ushort)0x1234, (ushort)0x3412)]
    [InlineData((ushort)0x00FF, (ushort)0xFF00)]
    public void Byte_swap_16(ushort value, ushort expected) => Assert.Equal(expected, Utils.ByteSwap(value));

    [Theory]
    [InlineData(0x12345678u, 0x78563412u)]
    [InlineData(0x000000FFu, 0xFF000000u)]
    public void Byte_swap_32(uint value, uint expected) => Assert.Equal(expected, Utils.ByteSwap(value));

    [Fact]
    public void Byte_swap_64() => Assert.Equal(0x0807060504030201ul, Utils.ByteSwap(0x0102030405060708ul));

    // Hands out one byte per read, as a pipe or a socket may.
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(1, buffer.Length)]);

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }
}
