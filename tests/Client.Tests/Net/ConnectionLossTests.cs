using System.Net;
using System.Net.Sockets;
using Net.Sockets;
using PB;

namespace Client.Tests.Net;

/// <summary>Every way a connection can end is reported once, as a Disconnect followed by a Close.</summary>
public class ConnectionLossTests
{
    /// <summary>A peer with a tiny receive buffer that reads nothing, so the client's sends block.</summary>
    private static (TcpListener Listener, int Port) NonReadingListener()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Server.ReceiveBufferSize = 4096;
        listener.Start();
        return (listener, ((IPEndPoint)listener.LocalEndpoint).Port);
    }

    [Fact]
    public void A_peer_closing_while_the_sender_is_blocked_is_reported_once()
    {
        var (listener, port) = NonReadingListener();
        try
        {
            using var client = new ClientNetworkHarness(port);
            client.Connect();
            using var peer = listener.AcceptSocket();
            Assert.True(client.WaitFor(NetworkEventType.Connect));
            var socket = client.Events[0].Socket!;
            socket.SendBufferSize = 4096;

            var frame = Protocol.SerializeWithLength(0, new byte[64 * 1024]);
            const int frames = 16;
            for (var i = 0; i < frames; i++)
                client.Network.Send(socket, frame);
            Assert.True(Wait.Until(() => client.Network.PendingSendCount < frames), "the sender took a frame");
            Thread.Sleep(200);
            Assert.True(client.Network.PendingSendCount > 0, "the sender is blocked");

            // Unread data makes this a reset: both the receive and the blocked send fail.
            peer.Close();
            Assert.True(client.WaitFor(NetworkEventType.Close));
            Thread.Sleep(300);
            client.Collect();
            Assert.Equal(1, client.Types().Count(t => t == NetworkEventType.Disconnect));
            Assert.Equal(1, client.Types().Count(t => t == NetworkEventType.Close));
        }
        finally
        {
            listener.Stop();
        }
    }
}
