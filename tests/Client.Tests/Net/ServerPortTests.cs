using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A server owns its port: a second one is refused and says why, a restarted one binds again.</summary>
public class ServerPortTests
{
    private static Network StartServer(int port, out ServerSettings settings)
    {
        settings = new ServerSettings(8, 0, 1024, new IPEndPoint(IPAddress.Loopback, port), 16);
        var server = new Network(settings, new MessageProcessor());
        server.InitServer(settings);
        server.Listen(settings);
        return server;
    }

    [Fact]
    public void A_second_server_on_a_live_port_is_refused_with_the_reason()
    {
        using var first = StartServer(0, out _);
        var port = ((IPEndPoint)first.LocalEndPoint!).Port;

        using var second = StartServer(port, out _);

        Assert.Null(second.LocalEndPoint);
        Assert.Contains("address already in use", second.ListenFailure, StringComparison.OrdinalIgnoreCase);
        // The first one still takes every connection.
        using var client = new Socket(SocketType.Stream, ProtocolType.Tcp);
        client.Connect(IPAddress.Loopback, port);
        Assert.True(Wait.Until(() => first.ConnectedSocketCount == 1));
    }

    [Fact]
    public void A_restarted_server_binds_while_the_last_ones_connections_wait_in_time_wait()
    {
        int port;
        using (var first = StartServer(0, out _))
        {
            port = ((IPEndPoint)first.LocalEndPoint!).Port;
            var clients = Enumerable.Range(0, 4).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToList();
            foreach (var c in clients)
                c.Connect(IPAddress.Loopback, port);
            Assert.True(Wait.Until(() => first.ConnectedSocketCount == clients.Count));
            // The server closes first (it is disposed), so its side of each connection is the one left in TIME_WAIT.
            first.Dispose();
            foreach (var c in clients)
            {
                c.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
                try { while (c.Receive(new byte[16]) > 0) { } } catch (SocketException) { }
                c.Dispose();
            }
        }
        Assert.True(InTimeWait(port), "the old server's connections are in TIME_WAIT, or the case shows nothing");

        using var again = StartServer(port, out _);

        Assert.Null(again.ListenFailure);
        Assert.Equal(port, ((IPEndPoint)again.LocalEndPoint!).Port);
    }

    /// <summary>Whether the kernel lists a TIME_WAIT connection on local <paramref name="port"/>; true where it cannot be read.</summary>
    private static bool InTimeWait(int port)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/net/tcp"))
            return true;
        // Columns: sl, local address (hex ip:port), remote address, state (06 is TIME_WAIT).
        var hexPort = ":" + port.ToString("X4");
        return File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(cols => cols.Length > 3 && cols[1].EndsWith(hexPort, StringComparison.Ordinal) && cols[3] == "06");
    }
}
