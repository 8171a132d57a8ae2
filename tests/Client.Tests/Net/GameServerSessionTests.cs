using System.Net;
using DevHosts.Game;

namespace Client.Tests.Net;

[Collection(GameSessionCollection.Name)]
public sealed class GameServerSessionTests : GameSessionTestBase
{
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0));

    public GameServerSessionTests()
    {
        _server.Start();
    }

    protected override void DisposeFixtures() => _server.Dispose();

    private int ConnectAndLogIn(string name)
    {
        Session.ConnectSocket("127.0.0.1", _server.Port);
        Assert.True(Pump(Session.IsConnected));
        string uid = "u-" + name;
        Session.SendProtocol(GameMessage.LoginField, GameMessage.Login(name, uid, _server.Signer.IssueToken(uid, DateTimeOffset.UtcNow.AddMinutes(5))).ToBytes());
        var reply = NextMessage();
        Assert.Equal(GameMessage.LoginReplyField, reply.Kind);
        Assert.Equal(name, reply.Name);
        // Everyone in the room, this player included, hears who is there now.
        Assert.Equal(GameMessage.RoomStateField, NextMessage().Kind);
        return reply.PlayerId;
    }

    private readonly Queue<CS2LuaProtocol> _arrived = new();

    private GameMessage NextMessage()
    {
        Assert.True(Pump(() =>
        {
            foreach (var p in Session.GetProtocols()) _arrived.Enqueue(p);
            return _arrived.Count > 0;
        }), "a message arrived");
        var protocol = _arrived.Dequeue();
        Assert.Equal(1, protocol.Id);
        return GameMessage.Parse(protocol.Data);
    }

    [Fact]
    public void Echoes_through_the_session()
    {
        ConnectAndLogIn("echoer");
        var data = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        Session.SendProtocol(GameMessage.EchoField, GameMessage.Echo(data).ToBytes());
        var echo = NextMessage();
        Assert.Equal(GameMessage.EchoField, echo.Kind);
        Assert.Equal(data, echo.Data);
    }

    [Fact]
    public void Chat_goes_to_every_connected_client()
    {
        var me = ConnectAndLogIn("alice");
        using var other = Client.Tests.DevHosts.GamePlayerSocket.LoggedIn(_server, "bea", "u-bea", out _);
        Assert.Equal(GameMessage.RoomStateField, NextMessage().Kind);

        Session.SendProtocol(GameMessage.ChatSendField, GameMessage.ChatSend("你好").ToBytes());

        var mine = NextMessage();
        var theirs = new GameMessage(other.ReadUntil(global::DevHosts.Game.Messages.Envelope.BodyOneofCase.Chat));
        foreach (var chat in new[] { mine, theirs })
        {
            Assert.Equal(GameMessage.ChatField, chat.Kind);
            Assert.Equal((me, "alice", "你好"), (chat.PlayerId, chat.Name, chat.Text));
        }
    }

    [Fact]
    public void An_unreadable_payload_gets_an_error_reply()
    {
        ConnectAndLogIn("bob");
        Session.SendProtocol(0, [0xFF, 0xFF]);
        var reply = NextMessage();
        Assert.Equal(GameMessage.ErrorField, reply.Kind);
        Assert.StartsWith("Failed to read message: ", reply.Text);
    }

    [Fact]
    public void A_dropped_client_is_reported_as_disconnect()
    {
        var id = ConnectAndLogIn("carol");
        Assert.True(_server.DropClient(id));
        Assert.True(Pump(() => Scripts.States.Count == 2));
        Assert.Equal([1, 3], Scripts.States);
        Assert.False(Session.IsConnected());
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 0));
    }

    [Fact]
    public void A_malformed_frame_is_reported_as_a_disconnect_and_the_session_reconnects()
    {
        var id = ConnectAndLogIn("dave");
        Session.SendProtocol(GameMessage.EchoField, GameMessage.Echo([1]).ToBytes());
        Assert.Equal([1], NextMessage().Data);
        Assert.True(_server.SendMalformedFrame(id));
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 0), "the client closed its end");
        Assert.True(Pump(() => Scripts.States.Count == 2));
        Assert.Equal([1, 3], Scripts.States);
        Assert.False(Session.IsConnected());
        Assert.Empty(Session.GetProtocols());

        ConnectAndLogIn("dave again");
        Assert.Equal([1, 3, 1], Scripts.States);
    }

    [Fact]
    public void Game_messages_survive_their_own_encoding()
    {
        var cases = new[]
        {
            GameMessage.Echo([]), GameMessage.Echo([0, 255]), GameMessage.Login("名字"), GameMessage.LoginReply(7, "x"),
            GameMessage.ChatSend(""), GameMessage.Chat(-1, "n", "t"), GameMessage.Error("e"),
        };
        foreach (var message in cases)
        {
            var back = GameMessage.Parse(message.ToBytes());
            Assert.Equal((message.Kind, message.PlayerId, message.Name, message.Text), (back.Kind, back.PlayerId, back.Name, back.Text));
            Assert.Equal(message.Data, back.Data);
        }
        Assert.Throws<FormatException>(() => GameMessage.Parse([]));
    }

    /// <summary>A second player on a plain socket.</summary>
    private sealed class Socketed : IDisposable
    {
        private readonly System.Net.Sockets.Socket _socket = new(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);

        public Socketed(int port)
        {
            _socket.Connect(IPAddress.Loopback, port);
            _socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        }

        public byte[] ReadFrame()
        {
            var header = Read(4);
            return Read(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header));
        }

        private byte[] Read(int count)
        {
            var bytes = new byte[count];
            for (var got = 0; got < count;)
            {
                var n = _socket.Receive(bytes, got, count - got, System.Net.Sockets.SocketFlags.None);
                if (n == 0)
                    throw new IOException("the server closed the connection");
                got += n;
            }
            return bytes;
        }

        public void Dispose() => _socket.Dispose();
    }
}
