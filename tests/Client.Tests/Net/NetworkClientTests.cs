using Net.Sockets;
using PB;

namespace Client.Tests.Net;

public class NetworkClientTests
{
    [Fact]
    public void A_closed_port_yields_exactly_one_connect_failed()
    {
        using var client = new ClientNetworkHarness(LoopbackPeer.ClosedPort());
        client.Connect();
        Assert.True(client.WaitFor(NetworkEventType.ConnectFailed));
        // One sending interval more: nothing else may follow.
        Thread.Sleep(50);
        client.Collect();
        Assert.Equal([NetworkEventType.ConnectFailed], client.Types());
    }

    [Fact]
    public void A_server_close_yields_disconnect_then_close_after_the_data_before_it()
    {
        using var peer = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));
        var connected = client.Events.Single().Socket;
        Assert.NotNull(connected);

        peer.Write([.. Protocol.SerializeWithLength(0, [1]), .. Protocol.SerializeWithLength(0, [2]), .. Protocol.SerializeWithLength(0, [3])]);
        peer.CloseConnection();

        Assert.True(client.WaitFor(NetworkEventType.Close));
        Assert.Equal(
            [NetworkEventType.Connect, NetworkEventType.Receive, NetworkEventType.Receive, NetworkEventType.Receive,
             NetworkEventType.Disconnect, NetworkEventType.Close],
            client.Types());
        Assert.Equal([[1], [2], [3]], client.Events.Where(e => e.Type == NetworkEventType.Receive).Select(e => e.Message!.Data));
        Assert.All(client.Events.Skip(1), e => Assert.Same(connected, e.Socket));
        Assert.True(Wait.Until(() => client.Network.IdleRecordCount == 2), "the receive record went back to the pool");
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0xA0, 0x00, 0x01 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_broken_frame_limit_yields_disconnect_then_close(byte[] header)
    {
        using var peer = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));

        peer.Write([.. Protocol.SerializeWithLength(0, [7]), .. header, 1, 2, 3]);
        Assert.True(peer.WaitForRemoteClose(), "the engine closed the connection");
        Assert.True(client.WaitFor(NetworkEventType.Close));
        client.Collect();
        Thread.Sleep(50);
        client.Collect();
        Assert.Equal([NetworkEventType.Connect, NetworkEventType.Receive, NetworkEventType.Disconnect, NetworkEventType.Close], client.Types());
    }

    [Fact]
    public void Send_refuses_an_absent_message_and_queues_nothing()
    {
        using var client = new ClientNetworkHarness(LoopbackPeer.ClosedPort());
        var error = Assert.Throws<ArgumentNullException>(() => client.Network.Send(null, null!));
        Assert.StartsWith("Message cannot be null.", error.Message);
        Assert.Equal(0, client.Network.PendingSendCount);
    }

    [Fact]
    public void Messages_queued_before_the_first_connect_are_dropped()
    {
        using var peer = new LoopbackPeer();
        using var bystander = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        // A socket the network did not open still tells whether the queue was cleared or sent.
        using var outside = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        outside.Connect(System.Net.IPAddress.Loopback, bystander.Port);
        bystander.Accept();

        client.Network.Send(outside, Protocol.SerializeWithLength(0, [1]));
        Assert.True(Wait.Until(() => client.Network.PendingSendCount == 0));
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));
        client.Network.Send(outside, Protocol.SerializeWithLength(0, [2]));

        Assert.Equal(new byte[] { 0, 0, 0, 1, 2 }, bystander.Read(5));
    }

    [Fact]
    public void Frames_go_out_in_order_and_messages_without_a_socket_are_dropped()
    {
        using var peer = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));
        var socket = client.Events[0].Socket;

        client.Network.Send(socket, Protocol.SerializeWithLength(0, [1]));
        client.Network.Send(null, Protocol.SerializeWithLength(0, [9]));
        var big = new byte[300_000];
        new Random(1).NextBytes(big);
        client.Network.Send(socket, Protocol.SerializeWithLength(0, big));
        client.Network.Send(socket, Protocol.SerializeWithLength(0, []));

        Assert.Equal(new byte[] { 0, 0, 0, 1, 1 }, peer.Read(5));
        Assert.Equal(Protocol.SerializeWithLength(0, big), peer.Read(big.Length + 4));
        Assert.Equal(new byte[4], peer.Read(4));
    }

    [Fact]
    public void A_send_on_a_closed_socket_ends_the_sending_thread()
    {
        using var peer = new LoopbackPeer();
        using var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));
        var socket = client.Events[0].Socket!;
        peer.CloseConnection();
        Assert.True(client.WaitFor(NetworkEventType.Close));

        client.Network.Send(null, [0, 0, 0, 0]);
        Assert.True(client.Network.IsSendingThreadAlive);
        client.Network.Send(socket, [0, 0, 0, 0]);
        Assert.True(Wait.Until(() => !client.Network.IsSendingThreadAlive), "the sending thread ended");
    }

    [Fact]
    public void Disposing_ends_the_sending_thread_and_closes_the_connection()
    {
        using var peer = new LoopbackPeer();
        var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        peer.Accept();
        Assert.True(client.WaitFor(NetworkEventType.Connect));

        client.Dispose();

        Assert.True(Wait.Until(() => !client.Network.IsSendingThreadAlive), "the sending thread ended");
        Assert.True(peer.WaitForRemoteClose());
    }

    [Fact]
    public void Disposing_while_connecting_closes_the_socket()
    {
        using var peer = new LoopbackPeer();
        var client = new ClientNetworkHarness(peer.Port);
        client.Connect();
        client.Dispose();
        peer.Accept();
        Assert.True(peer.WaitForRemoteClose());
        Assert.True(Wait.Until(() => !client.Network.IsSendingThreadAlive));
    }
}
