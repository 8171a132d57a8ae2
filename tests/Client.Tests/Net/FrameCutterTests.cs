using Net.Sockets;
using PB;

namespace Client.Tests.Net;

public class FrameCutterTests
{
    private readonly MessageProcessor _processor = new();
    private readonly AsyncUserToken _token = new();

    private bool Feed(params byte[] chunk) => _processor.ReceiveBytes(_token, chunk, 0, chunk.Length);

    private List<NetworkEventArgs> Drain()
    {
        var events = new List<NetworkEventArgs>();
        while (_processor.TryDequeueEvent(out var e))
            events.Add(e!);
        return events;
    }

    private List<byte[]> DrainPayloads()
    {
        var events = Drain();
        Assert.All(events, e => Assert.Equal(NetworkEventType.Receive, e.Type));
        return events.Select(e => e.Message!.Data).ToList();
    }

    private static byte[] Header(int length) => [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];

    [Fact]
    public void Frames_are_a_length_in_big_endian_then_the_payload()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0x41, 0x42, 0x43 }, Protocol.SerializeWithLength(7, [0x41, 0x42, 0x43]));
        Assert.Equal(new byte[] { 0, 0, 1, 2 }, Protocol.SerializeWithLength(0, new byte[258])[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Protocol.SerializeWithLength(1, []));
    }

    [Fact]
    public void Framing_refuses_absent_and_oversized_payloads()
    {
        Assert.StartsWith("Message cannot be null.", Assert.Throws<ArgumentNullException>(() => Protocol.SerializeWithLength(1, null!)).Message);
        Assert.Equal(10_485_764, Protocol.SerializeWithLength(1, new byte[10_485_760]).Length);
        Assert.Throws<ArgumentException>(() => Protocol.SerializeWithLength(1, new byte[10_485_761]));
    }

    [Fact]
    public void One_frame_yields_one_receive_event_carrying_the_token()
    {
        Assert.True(Feed(0, 0, 0, 3, 0x41, 0x42, 0x43));
        var e = Assert.Single(Drain());
        Assert.Equal(NetworkEventType.Receive, e.Type);
        Assert.Same(_token, e.UserToken);
        Assert.Equal(new byte[] { 0x41, 0x42, 0x43 }, e.Message!.Data);
        Assert.Equal(0, _token.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void A_frame_split_over_receives_arrives_with_its_last_piece()
    {
        Assert.True(Feed(0, 0));
        Assert.Empty(Drain());
        Assert.True(Feed(0, 3, 0x41));
        Assert.Empty(Drain());
        Assert.True(Feed(0x42, 0x43));
        Assert.Equal(new byte[] { 0x41, 0x42, 0x43 }, Assert.Single(DrainPayloads()));
    }

    [Fact]
    public void Several_frames_in_one_receive_arrive_in_order()
    {
        Assert.True(Feed([.. Protocol.SerializeWithLength(0, [1]), .. Protocol.SerializeWithLength(0, [2, 2]), 0, 0]));
        Assert.Equal([[1], [2, 2]], DrainPayloads());
        Assert.Equal(2, _token.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void An_empty_frame_is_delivered_as_soon_as_its_header_is_complete()
    {
        Assert.True(Feed(0, 0, 0, 0));
        Assert.Empty(Assert.Single(DrainPayloads()));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(10_485_761)]
    [InlineData(int.MaxValue)]
    public void An_impossible_length_breaks_the_stream(int length)
    {
        Assert.False(Feed(Header(length)));
        Assert.Empty(Drain());
    }

    [Fact]
    public void An_impossible_length_behind_good_frames_breaks_the_stream_after_them()
    {
        Assert.False(Feed([.. Protocol.SerializeWithLength(0, [1]), 0xFF, 0xFF, 0xFF, 0xFF]));
        Assert.Equal([[1]], DrainPayloads());
    }

    [Fact]
    public void A_frame_of_exactly_the_limit_waits_for_its_payload_and_is_delivered_even_with_more_data_behind_it()
    {
        var payload = new byte[10_485_760];
        new Random(5).NextBytes(payload);
        var stream = (byte[])[.. Protocol.SerializeWithLength(0, payload), .. Protocol.SerializeWithLength(0, [9])];
        // Arrives as a client would receive it: in slices of 8 KiB.
        for (var pos = 0; pos < stream.Length; pos += 8192)
        {
            Assert.True(_processor.ReceiveBytes(_token, stream, pos, Math.Min(8192, stream.Length - pos)));
            if (pos + 8192 < payload.Length)
                Assert.Equal(0, _processor.CatchedEventCounts());
        }
        var payloads = DrainPayloads();
        Assert.Equal(2, payloads.Count);
        Assert.True(payload.AsSpan().SequenceEqual(payloads[0]));
        Assert.Equal(new byte[] { 9 }, payloads[1]);
        Assert.True(_token.ReceiveBuffer.Buffer.Length <= 10_485_764, "the accumulator holds one frame at most");
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Splitting_a_stream_at_any_position_delivers_the_same_payloads_in_order(int seed)
    {
        var random = new Random(seed);
        var payloads = Enumerable.Range(0, 12).Select(i => RandomBytes(random, i % 4 == 0 ? 0 : random.Next(1, 40))).ToList();
        var stream = payloads.SelectMany(p => Protocol.SerializeWithLength(0, p)).ToArray();

        for (var split = 0; split <= stream.Length; split++)
        {
            var processor = new MessageProcessor();
            var token = new AsyncUserToken();
            Assert.True(processor.ReceiveBytes(token, stream, 0, split));
            Assert.True(processor.ReceiveBytes(token, stream, split, stream.Length - split));
            Assert.Equal(payloads, Payloads(processor));
        }

        var byteWise = new MessageProcessor();
        var byteToken = new AsyncUserToken();
        for (var i = 0; i < stream.Length; i++)
            Assert.True(byteWise.ReceiveBytes(byteToken, stream, i, 1));
        Assert.Equal(payloads, Payloads(byteWise));
    }

    private static List<byte[]> Payloads(MessageProcessor processor)
    {
        var list = new List<byte[]>();
        while (processor.TryDequeueEvent(out var e))
            list.Add(e!.Message!.Data);
        return list;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
