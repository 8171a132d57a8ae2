using System.Net.Sockets;
using PB;

namespace Client.Tests.Net;

[Collection(GameSessionCollection.Name)]
public sealed class StreamStressTests : GameSessionTestBase
{
    private const int SmallFrames = 100_000;

    private static readonly int[] NearLimitSizes = [10_485_760, 10_485_759, 10_480_000, 10_400_000];

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public async Task Every_payload_of_a_randomly_chunked_stream_arrives_intact_and_in_order(int seed)
    {
        var sizes = FrameSizes(seed);
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        var socket = peer.Accept();
        Assert.True(Pump(Session.IsConnected));

        var writer = Task.Factory.StartNew(() => WriteInRandomChunks(socket, seed, sizes), TaskCreationOptions.LongRunning);
        var next = 0;
        var mismatch = -1;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (next < sizes.Length && mismatch < 0 && DateTime.UtcNow < deadline && !writer.IsFaulted)
        {
            Session.Update();
            foreach (var protocol in Session.GetProtocols())
            {
                if (!protocol.Data.AsSpan().SequenceEqual(Payload(seed, next, sizes[next])))
                    mismatch = next;
                next++;
            }
        }

        Assert.Equal(-1, mismatch);
        Assert.Equal(sizes.Length, next);
        await writer.WaitAsync(LoopbackPeer.Patience);
        Assert.Equal([1], Scripts.States);
    }

    /// <summary>Mostly small frames, a few up to 64 KiB, and a handful at or near the 10 MiB limit.</summary>
    private static int[] FrameSizes(int seed)
    {
        var random = new Random(seed);
        var sizes = new List<int>(SmallFrames + NearLimitSizes.Length);
        for (var i = 0; i < SmallFrames; i++)
            sizes.Add(random.Next(100) < 97 ? random.Next(0, 1025) : random.Next(0, 65_537));
        foreach (var big in NearLimitSizes)
            sizes.Insert(random.Next(sizes.Count), big);
        return [.. sizes];
    }

    private static byte[] Payload(int seed, int index, int size)
    {
        var payload = new byte[size];
        new Random(HashCode.Combine(seed, index)).NextBytes(payload);
        return payload;
    }

    private static void WriteInRandomChunks(Socket socket, int seed, int[] sizes)
    {
        var random = new Random(seed * 7919);
        var chunk = new byte[NextChunk(random)];
        var filled = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var frame = Protocol.SerializeWithLength(0, Payload(seed, i, sizes[i]));
            for (var pos = 0; pos < frame.Length;)
            {
                var n = Math.Min(chunk.Length - filled, frame.Length - pos);
                Buffer.BlockCopy(frame, pos, chunk, filled, n);
                pos += n;
                filled += n;
                if (filled == chunk.Length)
                {
                    SendAll(socket, chunk, filled);
                    chunk = new byte[NextChunk(random)];
                    filled = 0;
                }
            }
        }
        SendAll(socket, chunk, filled);
    }

    private static void SendAll(Socket socket, byte[] bytes, int count)
    {
        for (var sent = 0; sent < count;)
            sent += socket.Send(bytes, sent, count - sent, SocketFlags.None);
    }

    // Many tiny writes split headers and payloads at odd places; large ones fill several receive slices.
    private static int NextChunk(Random random) => random.Next(10) < 3 ? random.Next(1, 17) : random.Next(1, 100_000);
}
