using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.Tests.Net;
using global::DevHosts.Game;
using global::DevHosts.Game.Messages;
using Google.Protobuf;

namespace Client.Tests.DevHosts;

/// <summary>A player of the development game server on a plain loopback socket: sends envelopes, reads them back.</summary>
internal sealed class GamePlayerSocket : IDisposable
{
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp);

    /// <param name="source">The loopback address to connect from (127.0.0.x), so a server sees this player apart; null: any.</param>
    public GamePlayerSocket(int port, IPAddress? source = null)
    {
        if (source is not null) _socket.Bind(new IPEndPoint(source, 0));
        _socket.Connect(IPAddress.Loopback, port);
        _socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
    }

    /// <summary>Connects and logs in with a token the server's key signed; returns the login reply.</summary>
    public static GamePlayerSocket LoggedIn(GameServer server, string name, string uid, out LoginReply reply)
    {
        var player = new GamePlayerSocket(server.Port);
        player.Send(new Envelope { Login = new Login { Name = name, Uid = uid, Token = server.Signer.IssueToken(uid, DateTimeOffset.UtcNow.AddMinutes(5)) } });
        reply = player.ReadUntil(Envelope.BodyOneofCase.LoginReply).LoginReply;
        return player;
    }

    public void Send(Envelope envelope) => _socket.Send(PB.Protocol.SerializeWithLength(1, envelope.ToByteArray()));

    public Envelope Read()
    {
        var header = Read(4);
        return Envelope.Parser.ParseFrom(Read(BinaryPrimitives.ReadInt32BigEndian(header)));
    }

    /// <summary>Reads until an envelope of <paramref name="body"/> arrives, skipping others (room states, chat).</summary>
    public Envelope ReadUntil(Envelope.BodyOneofCase body)
    {
        for (int i = 0; i < 50; i++)
        {
            Envelope next = Read();
            if (next.BodyCase == body) return next;
        }
        throw new InvalidOperationException("No " + body + " arrived in 50 messages.");
    }

    /// <summary>Sends <paramref name="request"/> and reads the reply, skipping room states and chat.</summary>
    public Envelope Ask(Envelope request)
    {
        Send(request);
        for (int i = 0; i < 50; i++)
        {
            Envelope next = Read();
            if (next.BodyCase is not (Envelope.BodyOneofCase.RoomState or Envelope.BodyOneofCase.Chat)) return next;
        }
        throw new InvalidOperationException("No reply arrived in 50 messages.");
    }

    /// <summary>Reads the next envelope when some of it has arrived; false when nothing is waiting.</summary>
    public bool TryRead(out Envelope envelope)
    {
        envelope = null!;
        if (_socket.Available == 0) return false;
        envelope = Read();
        return true;
    }

    /// <summary>Reads and drops what arrives until the server closes the connection; false if it stays open.</summary>
    public bool IsClosedByServer()
    {
        var buffer = new byte[4096];
        try
        {
            while (_socket.Receive(buffer) > 0) { }
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    private byte[] Read(int count)
    {
        var bytes = new byte[count];
        for (var got = 0; got < count;)
        {
            var n = _socket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            got += n;
        }
        return bytes;
    }

    public void Dispose() => _socket.Dispose();
}
