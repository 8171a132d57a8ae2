using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A plain socket on the other end of a loopback connection, for driving the engine from outside.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _socket;

    public LoopbackPeer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Socket => _socket ?? throw new InvalidOperationException("not accepted yet");

    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(Patience))
            throw new TimeoutException("no client connected");
        _socket = accept.Result;
        _socket.NoDelay = true;
        return _socket;
    }

    public void Write(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer if the connection ends first.</summary>
    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        var got = 0;
        Socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        while (got < count)
        {
            var n = Socket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0)
                return bytes[..got];
            got += n;
        }
        return bytes;
    }

    /// <summary>Blocks until the engine closes its end; true when it did.</summary>
    public bool WaitForRemoteClose()
    {
        var buffer = new byte[4096];
        Socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        try
        {
            while (Socket.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void CloseConnection()
    {
        _socket?.Shutdown(SocketShutdown.Both);
        _socket?.Close();
        _socket = null;
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }
}
