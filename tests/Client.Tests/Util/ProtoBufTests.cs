using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Client.Tests.Util;

public class ProtoBufTests
{
    [Fact]
    public void Message_round_trips_through_stream_and_bytes()
    {
        var sent = new Timestamp { Seconds = 1_700_000_000, Nanos = 123 };
        using var ms = new MemoryStream();
        Utils.WriteProtoBuf(ms, sent);
        Assert.Equal(sent.ToByteArray(), ms.ToArray());

        ms.Position = 0;
        Assert.Equal(sent, Utils.ReadProtoBuf<Timestamp>(ms));
        Assert.Equal(sent, Utils.ReadProtoBuf<Timestamp>(ms.ToArray()));
    }

    [Fact]
    public void Read_takes_the_stream_to_its_end()
    {
        using var ms = new MemoryStream();
        Utils.WriteProtoBuf(ms, new StringValue { Value = "first" });
        Utils.WriteProtoBuf(ms, new StringValue { Value = "last" });
        ms.Position = 0;
        // Concatenated messages merge; the last value of a singular field wins.
        Assert.Equal("last", Utils.ReadProtoBuf<StringValue>(ms).Value);
        Assert.Equal(ms.Length, ms.Position);
    }

    [Fact]
    public void Damaged_bytes_fail_with_the_parsers_error() =>
        Assert.Throws<InvalidProtocolBufferException>(() => Utils.ReadProtoBuf<StringValue>(new byte[] { 0x0A, 0x05, 0x41 }));

    [Fact]
    public void Absent_stream_or_array_fails_naming_no_parameter()
    {
        Assert.Null(Assert.ThrowsAny<ArgumentException>(() => Utils.ReadProtoBuf<StringValue>((Stream)null!)).ParamName);
        Assert.Null(Assert.ThrowsAny<ArgumentException>(() => Utils.ReadProtoBuf<StringValue>((byte[])null!)).ParamName);
        Assert.Null(Assert.ThrowsAny<ArgumentException>(() => Utils.WriteProtoBuf(null!, new StringValue())).ParamName);
    }
}
