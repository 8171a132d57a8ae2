using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using PB;

namespace Client.Tests.Net;

/// <summary>Idle and stalled connections give their slots back, so they cannot lock legitimate clients out.</summary>
public class ServerTimeoutTests
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(1);

    [Fact]
    public void Defaults_are_minutes_for_idle_and_seconds_for_a_frame()
    {
        var settings = new ServerSettings(4, 0, 1024, 0, 8);
        Assert.Equal(TimeSpan.FromMinutes(2), settings.IdleTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), settings.FrameTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServerSettings(4, 0, 1024, 0, 8) { IdleTimeout = TimeSpan.Zero });
        Assert.Equal(Timeout.InfiniteTimeSpan, new ServerSettings(4, 0, 1024, 0, 8) { FrameTimeout = Timeout.InfiniteTimeSpan }.FrameTimeout);
    }

    [Fact]
    public void Idle_and_slow_clients_holding_every_slot_are_closed_and_a_legitimate_client_is_served()
    {
        const int limit = 4;
        var settings = new ServerSettings(limit, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 16)
        {
            IdleTimeout = Idle,
            FrameTimeout = FrameLimit,
        };
        var processor = new MessageProcessor();
        using var server = new Network(settings, processor);
        server.InitServer(settings);
        server.Listen(settings);
        var port = ((IPEndPoint)server.LocalEndPoint!).Port;
        var events = new List<NetworkEventArgs>();
        void Collect()
        {
            while (processor.TryDequeueEvent(out var e))
                events.Add(e!);
        }

        var holders = Enumerable.Range(0, limit).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }).ToList();
        using var stop = new CancellationTokenSource();
        Thread? trickle = null;
        using var legitimate = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Two say nothing; two start a frame of 100 bytes and send one byte of it every 100 ms, never idle.
            foreach (var holder in holders)
                holder.Connect(IPAddress.Loopback, port);
            Assert.True(Wait.Until(() => { Collect(); return events.Count(e => e.Type == NetworkEventType.Accept) == limit; }));
            var slow = holders.Skip(2).ToList();
            foreach (var s in slow)
                s.Send([0, 0, 0, 100, 1]);
            trickle = new Thread(() =>
            {
                while (!stop.Token.WaitHandle.WaitOne(100))
                    foreach (var s in slow)
                        try { s.Send([1]); } catch (SocketException) { } catch (ObjectDisposedException) { }
            }) { IsBackground = true };
            trickle.Start();

            var started = DateTime.UtcNow;
            legitimate.Connect(IPAddress.Loopback, port);
            legitimate.Send(Protocol.SerializeWithLength(0, [42]));
            Assert.True(Wait.Until(() => { Collect(); return events.Any(e => e.Type == NetworkEventType.Receive); }, TimeSpan.FromSeconds(10)),
                "the legitimate client was served");
            var waited = DateTime.UtcNow - started;
            Assert.Equal([42], events.Single(e => e.Type == NetworkEventType.Receive).Message!.Data);
            // Served once the holders' time ran out: within the idle timeout and one sweep, with room for a slow machine.
            Assert.True(waited < Idle + FrameLimit + TimeSpan.FromSeconds(3), $"served after {waited}");

            // Every holder was closed by the server, each reported once.
            foreach (var holder in holders)
                Assert.True(ServerClosed(holder), "a holder was closed");
            Assert.True(Wait.Until(() => { Collect(); return events.Count(e => e.Type == NetworkEventType.Close) == limit; }));
            Assert.Equal(limit, events.Count(e => e.Type == NetworkEventType.Disconnect));
            Assert.Equal(1, server.ConnectedSocketCount);
        }
        finally
        {
            stop.Cancel();
            trickle?.Join(LoopbackPeer.Patience);
            holders.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public void A_client_that_keeps_sending_frames_is_not_closed()
    {
        var settings = new ServerSettings(1, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 4)
        {
            IdleTimeout = TimeSpan.FromMilliseconds(500),
            FrameTimeout = TimeSpan.FromMilliseconds(500),
        };
        var processor = new MessageProcessor();
        using var server = new Network(settings, processor);
        server.InitServer(settings);
        server.Listen(settings);
        using var client = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(IPAddress.Loopback, ((IPEndPoint)server.LocalEndPoint!).Port);
        // Frames split so that every piece ends inside the next frame: each one completes the frame it continues.
        var frame = Protocol.SerializeWithLength(0, [1, 2, 3, 4]);
        client.Send(frame.AsSpan(0, 4));
        for (var i = 0; i < 15; i++)
        {
            Thread.Sleep(100);
            client.Send([.. frame.AsSpan(4), .. frame.AsSpan(0, 4)]);
        }
        var types = new List<NetworkEventType>();
        Assert.True(Wait.Until(() =>
        {
            while (processor.TryDequeueEvent(out var e))
                types.Add(e!.Type);
            return types.Count(t => t == NetworkEventType.Receive) == 15;
        }));
        Assert.DoesNotContain(NetworkEventType.Close, types);
        Assert.Equal(1, server.ConnectedSocketCount);
    }

    private static bool ServerClosed(Socket socket)
    {
        socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        var buffer = new byte[64];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }
}
