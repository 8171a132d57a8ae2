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
                throw new IOException("the connection closed");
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

    public long Received => Interlocked.Read(ref _received);

    public void WaitFor(long total)
    {
        var spin = new SpinWait();
        while (Received < total)
            spin.SpinOnce(-1);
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
