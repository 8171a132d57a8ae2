using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

[Collection(GameSessionCollection.Name)]
public sealed class SendBoundTests : GameSessionTestBase
{
    [Fact]
    public void A_peer_that_never_reads_fails_the_connection_instead_of_growing_the_queue()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Server.ReceiveBufferSize = 4096;
        listener.Start();
        try
        {
            Session.ConnectSocket("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            using var peer = listener.AcceptSocket();
            Assert.True(Pump(Session.IsConnected));
            var network = Session.Client!.Network;
            var payload = new byte[64 * 1024];
            long mostQueued = 0;
            for (var i = 0; i < 3_200; i++)
            {
                Session.SendProtocol(0, payload);
                mostQueued = Math.Max(mostQueued, network.QueuedSendBytes);
                if (i % 64 == 0)
                    Session.Update();
            }
            Assert.True(Pump(() => Scripts.States.Count == 2), "the connection was reported as lost");
            Assert.Equal([1, 3], Scripts.States);
            Assert.False(Session.IsConnected());
            Assert.True(mostQueued <= global::Net.Sockets.Network.DefaultMaxQueuedSendBytes + payload.Length + 4,
                $"queued at most {mostQueued} bytes");
            Assert.True(Wait.Until(() => network.PendingSendCount == 0 && network.QueuedSendBytes == 0), "the queued data was released");

            peer.Close();
            Thread.Sleep(100);
            Session.Update();
            Assert.Equal([1, 3], Scripts.States);
        }
        finally
        {
            listener.Stop();
        }
    }
}
