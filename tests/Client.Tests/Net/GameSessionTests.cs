using PB;

namespace Client.Tests.Net;

[Collection(GameSessionCollection.Name)]
public class GameSessionTests : GameSessionTestBase
{
    [Fact]
    public void Before_the_first_connect_nothing_is_connected_or_connecting()
    {
        Assert.False(Session.IsConnected());
        Assert.False(Session.IsConnecting());
        Session.Update();
        Assert.Empty(Session.GetProtocols());
        var error = Assert.Throws<InvalidOperationException>(() => Session.SendProtocol(3, [1]));
        Assert.Equal("Failed to send protocol '3': there is no connection; call ConnectSocket first.", error.Message);
    }

    [Fact]
    public void States_one_two_and_three_reach_the_scripts()
    {
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        Assert.True(Session.IsConnecting());
        peer.Accept();
        Assert.True(Pump(() => Scripts.States.Count == 1));
        Assert.Equal([1], Scripts.States);
        Assert.True(Session.IsConnected());
        Assert.False(Session.IsConnecting());
        Assert.Equal(("127.0.0.1", peer.Port), (Session.Ip, Session.Port));

        peer.CloseConnection();
        Assert.True(Pump(() => Scripts.States.Count == 2));
        Assert.Equal([1, 3], Scripts.States);
        Assert.False(Session.IsConnected());

        Session.ConnectSocket("127.0.0.1", LoopbackPeer.ClosedPort());
        Assert.True(Pump(() => Scripts.States.Count == 3));
        Assert.Equal([1, 3, 2], Scripts.States);
        Assert.False(Session.IsConnected());
        Assert.False(Session.IsConnecting());
    }

    [Fact]
    public void Received_messages_come_in_batches_in_arrival_order()
    {
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        peer.Accept();
        Assert.True(Pump(Session.IsConnected));

        peer.Write([.. Protocol.SerializeWithLength(0, [1]), .. Protocol.SerializeWithLength(0, [2, 2])]);
        var received = new List<CS2LuaProtocol>();
        Assert.True(Pump(() =>
        {
            received.AddRange(Session.GetProtocols());
            return received.Count >= 2;
        }));
        Assert.Equal([(1, new byte[] { 1 }), (1, new byte[] { 2, 2 })], received.Select(p => (p.Id, p.Data)));
        Assert.Empty(Session.GetProtocols());

        // A batch stays as it was handed out while newer messages collect for the next one.
        peer.Write(Protocol.SerializeWithLength(0, [3]));
        List<CS2LuaProtocol> batch = [];
        Assert.True(Pump(() => (batch = Session.GetProtocols()).Count == 1));
        peer.Write(Protocol.SerializeWithLength(0, [4]));
        Assert.True(Pump(() => Session.PendingProtocolCount == 1));
        Assert.Equal([3], Assert.Single(batch).Data);
        Assert.Equal([4], Assert.Single(Session.GetProtocols()).Data);
        peer.Write(Protocol.SerializeWithLength(0, [5]));
        Assert.True(Pump(() => Session.PendingProtocolCount == 1));
        Session.ClearReceivedProtocols();
        Assert.Empty(Session.GetProtocols());
    }

    [Fact]
    public void Messages_sent_before_the_connect_is_seen_are_dropped_and_later_ones_arrive()
    {
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        Session.SendProtocol(1, [0xEE]);
        peer.Accept();
        Assert.True(Pump(Session.IsConnected));
        Session.SendProtocol(2, [0x41, 0x42]);
        Assert.Equal(new byte[] { 0, 0, 0, 2, 0x41, 0x42 }, peer.Read(6));
    }

    [Fact]
    public void Close_socket_keeps_the_last_state_and_tells_the_scripts_nothing()
    {
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        peer.Accept();
        Assert.True(Pump(Session.IsConnected));

        Session.CloseSocket();
        Assert.True(peer.WaitForRemoteClose());
        Session.Update();
        Assert.True(Session.IsConnected());
        Assert.False(Session.IsConnecting());
        Assert.Equal([1], Scripts.States);
    }

    [Fact]
    public void A_bad_address_fails_to_the_caller_after_the_old_client_is_closed()
    {
        using var peer = new LoopbackPeer();
        Session.ConnectSocket("127.0.0.1", peer.Port);
        peer.Accept();
        Assert.True(Pump(Session.IsConnected));

        Assert.Throws<FormatException>(() => Session.ConnectSocket("game.example", 1));
        Assert.True(peer.WaitForRemoteClose());
        Assert.Null(Session.Client);
        Assert.Equal(("game.example", 1), (Session.Ip, Session.Port));
    }

    [Fact]
    public void Dispose_forgets_the_instance()
    {
        var first = Session;
        first.Dispose();
        Assert.NotSame(first, GameSession.Instance);
    }
}
