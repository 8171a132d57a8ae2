using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>Loopback plumbing shared by the network benchmarks.</summary>
internal static class NetFixtures
{
    public static (Socket Client, Socket Peer) ConnectPlainPair(TcpListener listener)
    {
        var client = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        var peer = listener.AcceptSocket();
        peer.NoDelay = true;
        return (client, peer);
    }

    public static Socket AcceptWithin(TcpListener listener)
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(20)))
            throw new TimeoutException("no client connected");
        accept.Result.NoDelay = true;
        return accept.Result;
    }

    /// <summary>Pumps the session until it reports a connection.</summary>
    public static void PumpUntilConnected(GameSession session)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!session.IsConnected())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the session did not connect");
            session.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends <paramref name="count"/> frames of <paramref name="payload"/> through the session and waits until the
    /// peer has read them all; returns the peer's byte total. The session fails a connection that has its send
    /// bound waiting, so no more than half the bound goes ahead of what the peer has read, as a game watching its
    /// sends would do. Throws, never spins for ever, when the session or the peer loses the connection.
    /// </summary>
    public static long SendThroughSession(GameSession session, byte[] payload, int count, ByteSink sink, long receivedBefore)
    {
        var frame = payload.Length + 4L;
        var ahead = Math.Max(frame, Net.Sockets.Network.DefaultMaxQueuedSendBytes / 2);
        var target = receivedBefore;
        for (var i = 0; i < count; i++)
        {
            sink.WaitFor(target + frame - ahead, session);
            session.SendProtocol(1, payload);
            target += frame;
        }
        sink.WaitFor(target, session);
        return target;
    }

    public static void SendAll(Socket socket, byte[] bytes)
    {
        for (var sent = 0; sent < bytes.Length;)
            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    public static byte[] ReadFrame(Socket socket, byte[] header)
    {
        ReadExactly(socket, header);
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        ReadExactly(socket, payload);
        return payload;
    }

    private static void ReadExactly(Socket socket, byte[] into)
    {
        for (var got = 0; got < into.Length;)
        {
            var n = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0)
                throw new IOException($"Failed to read a frame: the connection closed after {got} of {into.Length} bytes.");
            got += n;
        }
    }
}

/// <summary>Takes the session's reports and drops them: the benchmarks look at the messages only.</summary>
internal sealed class SilentScripts : IGameSessionScripts
{
    public void CallGameSessionStateChanged(int state)
    {
    }

    public void CallWebRequest(string text)
    {
    }
}

/// <summary>Reads and counts everything that arrives on a socket, on its own thread.</summary>
internal sealed class ByteSink : IDisposable
{
    private readonly Socket _socket;
    private readonly Thread _thread;
    private long _received;

    public ByteSink(Socket socket)
    {
        _socket = socket;
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>How long the bytes may stop coming before a wait gives up.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);

    public long Received => Interlocked.Read(ref _received);

    /// <summary>
    /// Waits until <paramref name="total"/> bytes have arrived. Ends with an exception that says what happened
    /// when the connection closes, <paramref name="session"/> (pumped meanwhile) loses it, or nothing arrives for
    /// <see cref="StallLimit"/>: a measurement that failed must not spin for ever.
    /// </summary>
    public void WaitFor(long total, GameSession? session = null)
    {
        var spin = new SpinWait();
        var seen = Received;
        var lastProgress = Environment.TickCount64;
        var lastPump = lastProgress;
        while (Received < total)
        {
            var now = Environment.TickCount64;
            if (Received != seen)
                (seen, lastProgress) = (Received, now);
            else if (!_thread.IsAlive)
                throw new IOException($"Failed to measure: the connection closed after {Received} of {total} bytes.");
            else if (now - lastProgress > StallLimit.TotalMilliseconds)
                throw new TimeoutException($"Failed to measure: nothing arrived for {StallLimit.TotalSeconds:0} s, at {Received} of {total} bytes.");
            if (session is not null && now - lastPump >= 10)
            {
                lastPump = now;
                session.Update();
                if (!session.IsConnected())
                    throw new IOException($"Failed to measure: the session lost its connection at {Received} of {total} bytes.");
            }
            spin.SpinOnce(-1);
        }
    }

    public void Dispose() => _socket.Dispose();

    private void Run()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = _socket.Receive(buffer)) > 0)
                Interlocked.Add(ref _received, n);
        }
        catch (Exception)
        {
            // Closed at the end of the run.
        }
    }
}
