using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using PB;

namespace Client.Tests.Net;

public class NetworkServerTests
{
    [Fact]
    public void ServerSettings_reserve_one_record_per_connection_and_listen_on_any_interface()
    {
        var settings = new ServerSettings(100, 2, 8192, 9000, 50);
        Assert.Equal(102, settings.NumIO);
        Assert.Equal(new IPEndPoint(IPAddress.Any, 9000), settings.EndPoint);
        Assert.Equal((100, 8192, 50), (settings.NumConnections, settings.BufferSize, settings.Backlog));
    }

    [Fact]
    public void Admits_num_connections_at_once_and_the_next_when_one_leaves()
    {
        const int limit = 3;
        var settings = new ServerSettings(limit, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 16);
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
        int Count(NetworkEventType type) => events.Count(e => e.Type == type);

        var clients = Enumerable.Range(0, limit + 1).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToList();
        try
        {
            for (var i = 0; i < limit; i++)
            {
                clients[i].Connect(IPAddress.Loopback, port);
                clients[i].Send(Protocol.SerializeWithLength(0, [(byte)i]));
            }
            Assert.True(Wait.Until(() => { Collect(); return Count(NetworkEventType.Receive) == limit; }));
            Assert.Equal(limit, Count(NetworkEventType.Accept));
            Assert.Equal(limit, server.ConnectedSocketCount);

            // The operating system completes the handshake from the backlog; the server must not take it up.
            clients[limit].Connect(IPAddress.Loopback, port);
            clients[limit].Send(Protocol.SerializeWithLength(0, [99]));
            Thread.Sleep(300);
            Collect();
            Assert.Equal(limit, Count(NetworkEventType.Accept));
            Assert.Equal(limit, Count(NetworkEventType.Receive));

            clients[0].Shutdown(SocketShutdown.Both);
            clients[0].Close();
            Assert.True(Wait.Until(() => { Collect(); return Count(NetworkEventType.Receive) == limit + 1; }));
            Assert.Equal(limit + 1, Count(NetworkEventType.Accept));
            Assert.Equal(1, Count(NetworkEventType.Disconnect));
            Assert.Equal(1, Count(NetworkEventType.Close));
            Assert.Equal([99], events.Last(e => e.Type == NetworkEventType.Receive).Message!.Data);
            Assert.Equal(limit, server.ConnectedSocketCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Sends_to_accepted_connections_and_keeps_serving_after_one_is_gone()
    {
        var settings = new ServerSettings(4, 0, 1024, new IPEndPoint(IPAddress.Loopback, 0), 16);
        var processor = new MessageProcessor();
        using var server = new Network(settings, processor);
        server.InitServer(settings);
        server.InitSyncSendingThread();
        server.Listen(settings);
        var port = ((IPEndPoint)server.LocalEndPoint!).Port;
        using var first = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var second = new Socket(SocketType.Stream, ProtocolType.Tcp);
        first.Connect(IPAddress.Loopback, port);
        second.Connect(IPAddress.Loopback, port);
        var accepted = new List<Socket>();
        Assert.True(Wait.Until(() =>
        {
            while (processor.TryDequeueEvent(out var e))
                if (e!.Type == NetworkEventType.Accept)
                    accepted.Add(e.Socket!);
            return accepted.Count == 2;
        }));

        server.CloseClientSocket(accepted[0]);
        server.Send(accepted[0], Protocol.SerializeWithLength(0, [1]));
        server.Send(accepted[1], Protocol.SerializeWithLength(0, [2]));

        var reply = new byte[5];
        second.ReceiveTimeout = 20_000;
        Assert.Equal(5, second.Receive(reply, 0, 5, SocketFlags.None));
        Assert.Equal(new byte[] { 0, 0, 0, 1, 2 }, reply);
    }

    [Fact]
    public void Listen_failure_is_logged_and_leaves_the_server_idle()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Server.ExclusiveAddressUse = true;
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var settings = new ServerSettings(1, 0, 1024, new IPEndPoint(IPAddress.Loopback, port), 1);
        using var server = new Network(settings, new MessageProcessor());
        server.InitServer(settings);
        server.Listen(settings);
        Assert.Null(server.LocalEndPoint);
    }
}
