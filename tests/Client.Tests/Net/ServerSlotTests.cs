using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using PB;

namespace Client.Tests.Net;

/// <summary>
/// What a peer may hold: a few connections per remote address, and a slot only while its frames keep a minimum
/// rate. On loopback each peer binds its own 127.0.0.x, so the server sees distinct addresses.
/// </summary>
public class ServerSlotTests
{
    private static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    private static Socket ConnectFrom(IPAddress source, int port)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(source, 0));
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    private static (Network Server, MessageProcessor Processor, int Port) Start(ServerSettings settings)
    {
        var processor = new MessageProcessor();
        var server = new Network(settings, processor);
        server.InitServer(settings);
        server.Listen(settings);
        return (server, processor, ((IPEndPoint)server.LocalEndPoint!).Port);
    }

    [Fact]
    public void Defaults_limit_each_address_and_the_rate_of_a_frame_and_refuse_nonsense()
    {
        var settings = new ServerSettings(4, 0, 1024, 0, 8);
        Assert.Equal((8, 1024), (settings.MaxConnectionsPerAddress, settings.MinFrameBytesPerSecond));
        Assert.Equal(0, new ServerSettings(4, 0, 1024, 0, 8) { MinFrameBytesPerSecond = 0 }.MinFrameBytesPerSecond);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServerSettings(4, 0, 1024, 0, 8) { MaxConnectionsPerAddress = 0 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServerSettings(4, 0, 1024, 0, 8) { MinFrameBytesPerSecond = -1 });
    }

    [Fact]
    public void A_flood_of_kept_alive_connections_from_a_few_addresses_leaves_slots_for_a_legitimate_client()
    {
        const int slots = 16, perAddress = 3, floodAddresses = 4, perFloodAddress = 20;
        var settings = new ServerSettings(slots, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 128)
        {
            IdleTimeout = TimeSpan.FromSeconds(5),
            MaxConnectionsPerAddress = perAddress,
        };
        var (server, processor, port) = Start(settings);
        using var _ = server;
        using var stop = new CancellationTokenSource();
        var flood = new List<Socket>();
        var keepAlive = new Thread(() =>
        {
            // An empty frame is a valid message: each one is activity, so none of these is ever idle.
            while (!stop.Token.WaitHandle.WaitOne(100))
                lock (flood)
                    foreach (var s in flood)
                        try { s.Send(new byte[4]); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        try
        {
            for (var a = 0; a < floodAddresses; a++)
                for (var i = 0; i < perFloodAddress; i++)
                    lock (flood)
                        flood.Add(ConnectFrom(Loopback(2 + a), port));
            keepAlive.Start();
            Assert.True(Wait.Until(() => server.ConnectedSocketCount == floodAddresses * perAddress), $"{server.ConnectedSocketCount} flood connections held");

            using var legitimate = ConnectFrom(Loopback(77), port);
            legitimate.Send(Protocol.SerializeWithLength(0, [42]));

            var served = Wait.Until(() =>
            {
                while (processor.TryDequeueEvent(out var e))
                    if (e!.Type == NetworkEventType.Receive && e.Message!.Data is [42])
                        return true;
                return false;
            }, settings.IdleTimeout);
            Assert.True(served, "the legitimate client was served within the idle timeout");
            for (var a = 0; a < floodAddresses; a++)
                Assert.True(server.ConnectionsFrom(Loopback(2 + a)) <= perAddress, $"address {a} holds {server.ConnectionsFrom(Loopback(2 + a))}");
        }
        finally
        {
            stop.Cancel();
            if (keepAlive.IsAlive)
                keepAlive.Join(LoopbackPeer.Patience);
            lock (flood)
                flood.ForEach(s => s.Dispose());
        }
    }

    public static TheoryData<string, int, int, bool> FramePaces => new()
    {
        // What is sent every 100 ms, of a frame declaring 10 MB; whether the server closes the connection for it.
        { "ten bytes at a time", 0, 10, true },
        { "empty frames only", 4, 0, false },
        { "64 KiB at a time", 0, 64 * 1024, false },
    };

    [Theory]
    [MemberData(nameof(FramePaces))]
    public void A_frame_below_the_minimum_rate_loses_its_slot_and_a_quick_or_empty_one_does_not(string pace, int emptyFrameBytes, int frameBytes, bool closed)
    {
        var settings = new ServerSettings(2, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 8)
        {
            IdleTimeout = TimeSpan.FromSeconds(1),
            FrameTimeout = Timeout.InfiniteTimeSpan,
            MinFrameBytesPerSecond = 100 * 1024,
        };
        var (server, processor, port) = Start(settings);
        using var _ = server;
        using var client = ConnectFrom(Loopback(1), port);
        if (frameBytes > 0)
            client.Send([0x00, 0x98, 0x96, 0x80]);
        var types = new List<NetworkEventType>();
        // Four seconds: well past the one second after which a frame's rate is judged, and four idle timeouts.
        // The close must come while this side is still sending: once it stops, the idle timeout closes anything.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(4);
        try
        {
            while (DateTime.UtcNow < until && !types.Contains(NetworkEventType.Close))
            {
                client.Send(new byte[frameBytes > 0 ? frameBytes : emptyFrameBytes]);
                Thread.Sleep(100);
                while (processor.TryDequeueEvent(out var e))
                    types.Add(e!.Type);
            }
        }
        catch (SocketException) when (closed)
        {
            // The server closed the connection while this side was still sending.
            Assert.True(Wait.Until(() =>
            {
                while (processor.TryDequeueEvent(out var e))
                    types.Add(e!.Type);
                return types.Contains(NetworkEventType.Close);
            }), pace);
        }
        Assert.True(closed == types.Contains(NetworkEventType.Close), pace + ": " + string.Join(",", types));
    }
}
