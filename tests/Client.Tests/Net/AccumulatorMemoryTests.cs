using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;

namespace Client.Tests.Net;

/// <summary>Accumulators hold what has arrived and let it go when their connection ends.</summary>
public class AccumulatorMemoryTests
{
    private const int IdleKeep = AsyncUserToken.IdleReceiveBufferSize;

    [Fact]
    public void A_client_holds_no_accumulator_before_it_receives()
    {
        using var client = new ClientNetworkHarness(LoopbackPeer.ClosedPort());
        Assert.Equal(0, client.Network.AccumulatorCapacity);
    }

    [Fact]
    public void A_header_alone_does_not_reserve_the_frame_it_announces()
    {
        using var peer = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));

        // Ten megabytes announced, a hundred bytes sent.
        peer.Write([0x00, 0x98, 0x96, 0x80, .. new byte[100]]);
        Assert.True(Wait.Until(() => client.Network.AccumulatorDataBytes == 104));
        Assert.True(client.Network.AccumulatorCapacity <= IdleKeep, $"{client.Network.AccumulatorCapacity} bytes held for 104");

        // The rest still arrives whole.
        peer.Write(new byte[10_000_000 - 100]);
        Assert.True(client.WaitFor(NetworkEventType.Receive));
        Assert.Equal(10_000_000, client.Events.Single(e => e.Type == NetworkEventType.Receive).Message!.Data.Length);
    }

    [Fact]
    public void A_server_lets_large_accumulators_go_when_its_clients_leave()
    {
        const int clients = 4;
        const int payload = 4_000_000;
        var settings = new ServerSettings(clients, 0, 8192, new IPEndPoint(IPAddress.Loopback, 0), 16);
        var processor = new MessageProcessor();
        using var server = new Network(settings, processor);
        server.InitServer(settings);
        server.Listen(settings);
        var port = ((IPEndPoint)server.LocalEndPoint!).Port;
        var received = 0;
        var closed = 0;
        void Collect()
        {
            while (processor.TryDequeueEvent(out var e))
            {
                if (e!.Type == NetworkEventType.Receive && e.Message!.Data.Length == payload)
                    received++;
                if (e.Type == NetworkEventType.Close)
                    closed++;
            }
        }

        var frame = PB.Protocol.SerializeWithLength(0, new byte[payload]);
        var senders = Enumerable.Range(0, clients).Select(_ => new Thread(() =>
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(IPAddress.Loopback, port);
            for (var pos = 0; pos < frame.Length; pos += 1000)
                socket.Send(frame, pos, Math.Min(1000, frame.Length - pos), SocketFlags.None);
            // Stay until the server has the frame, so its accumulator is full when the client leaves.
            Wait.Until(() => Volatile.Read(ref received) == clients);
            socket.Shutdown(SocketShutdown.Both);
        })).ToArray();
        foreach (var sender in senders)
            sender.Start();
        Assert.True(Wait.Until(() => { Collect(); return received == clients; }), $"{received} frames arrived");
        Assert.All(senders, sender => Assert.True(sender.Join(LoopbackPeer.Patience)));
        Assert.True(Wait.Until(() => { Collect(); return closed == clients && server.IdleRecordCount == settings.NumIO; }), "every connection closed");

        Assert.True(server.AccumulatorCapacity <= (long)settings.NumIO * IdleKeep,
            $"{server.AccumulatorCapacity} bytes stay in {settings.NumIO} idle records");
    }
}
