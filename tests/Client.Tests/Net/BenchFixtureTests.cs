using System.Net;
using System.Net.Sockets;
using Bench;

namespace Client.Tests.Net;

/// <summary>The network benchmarks' plumbing over real loopback sockets: it finishes, or says why it cannot.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BenchFixtureTests
{
    private static async Task WithSession(Func<GameSession, Socket, Task> body)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var session = new GameSession(new SilentScripts());
        try
        {
            session.ConnectSocket("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            using var peer = NetFixtures.AcceptWithin(listener);
            NetFixtures.PumpUntilConnected(session);
            await body(session, peer);
        }
        finally
        {
            session.Dispose();
        }
    }

    [Fact]
    public Task Megabyte_frames_beyond_the_send_bound_all_reach_the_peer() => WithSession(async (session, peer) =>
    {
        using var sink = new ByteSink(peer);
        var payload = new byte[1 << 20];
        const int count = 64;

        // 64 MiB is sixteen times the send bound: queued at once, the session would close the connection.
        var sent = await Task.Run(() => NetFixtures.SendThroughSession(session, payload, count, sink, 0)).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal((payload.Length + 4L) * count, sent);
        Assert.True(session.IsConnected());
    });

    [Fact]
    public Task A_wait_whose_peer_closes_ends_with_the_reason() => WithSession(async (session, peer) =>
    {
        using var sink = new ByteSink(peer);
        var wait = Task.Run(() => sink.WaitFor(1000, session));
        await Task.Delay(50);

        peer.Shutdown(SocketShutdown.Both);

        var error = await Assert.ThrowsAnyAsync<IOException>(() => wait.WaitAsync(LoopbackPeer.Patience));
        Assert.StartsWith("Failed to measure: ", error.Message);
    });
}
