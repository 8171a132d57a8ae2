/*
 * Runs rounds of a hostile crowd against one loopback server and checks during each that a
 * well-behaved client still gets its echo. Crowd starts one thread per peer, while EchoLoop drains
 * the MessageProcessor and answers through the server, so the test thread only connects, times and
 * asserts. A round's crowd is disposed before the next one starts or a measurement is taken.
 * Measure runs after the warm-up and again at the end, and the two results are compared within the
 * tolerances.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Net.Sockets;
using PB;

namespace Client.Tests.Net;

/// <summary>
/// The server role under a hostile crowd, round after round: floods from a few addresses that keep their
/// connections alive with empty frames, slow frames, silent sockets and honest echoes. A legitimate client is
/// served within the idle timeout every round, no address holds more than its limit, every slot comes back,
/// and threads and memory stay flat.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ServerSoakTests
{
    private static readonly TimeSpan RunFor = TimeSpan.FromSeconds(20);
    private const int MaxRounds = 40;
    /// <summary>
    /// Thread and memory figures are first taken after these rounds, so start-up costs such as
    /// compiled methods and pooled threads are part of the baseline.
    /// </summary>
    private const int WarmUpRounds = 3;
    private const int FloodAddresses = 6;
    private const int PerAddress = 4;
    private const int ThreadTolerance = 8;
    private const long MemoryTolerance = 16L << 20;

    /// <summary>
    /// The whole 127 block is loopback, so a different last octet gives the server a distinct
    /// remote address. The cast keeps only the low eight bits, so callers stay within 0 to 255: the
    /// flood uses 2 to 7, the legitimate client 200 to 249.
    /// </summary>
    private static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    [Fact]
    public void Floods_and_keep_alives_never_lock_out_a_legitimate_client_and_leave_nothing_behind()
    {
        // Six flooding addresses at four connections each can hold 24 of the 32 slots, which
        // leaves 8 for others.
        var settings = new ServerSettings(32, 2, 1024, new IPEndPoint(IPAddress.Loopback, 0), 256)
        {
            IdleTimeout = TimeSpan.FromSeconds(1),
            FrameTimeout = TimeSpan.FromSeconds(2),
            MaxConnectionsPerAddress = PerAddress,
            MinFrameBytesPerSecond = 10 * 1024,
        };
        var processor = new MessageProcessor();
        using var server = new Network(settings, processor);
        server.InitServer(settings);
        server.InitSyncSendingThread();
        server.Listen(settings);
        var port = ((IPEndPoint)server.LocalEndPoint!).Port;
        // Declared after the server, so it is disposed first and its thread stops sending before
        // the server goes away.
        using var echo = new EchoLoop(server, processor);
        var random = new Random(777);
        var deadline = DateTime.UtcNow + RunFor;
        (int Threads, long Memory)? baseline = null;
        var rounds = 0;

        while (rounds < MaxRounds && DateTime.UtcNow < deadline)
        {
            using (var crowd = new Crowd(port, random))
            {
                crowd.Flood(FloodAddresses, PerAddress * 3);
                Thread.Sleep(random.Next(100, 400));
                var started = Stopwatch.StartNew();
                Assert.True(EchoOnce(port, Loopback(200 + rounds % 50), [(byte)rounds]), $"round {rounds}: the legitimate client was served");
                Assert.True(started.Elapsed < settings.IdleTimeout + TimeSpan.FromSeconds(5), $"round {rounds}: served after {started.Elapsed}");
                for (var a = 0; a < FloodAddresses; a++)
                    Assert.True(server.ConnectionsFrom(Loopback(2 + a)) <= PerAddress, $"round {rounds}: address {a} holds {server.ConnectionsFrom(Loopback(2 + a))}");
            }
            rounds++;
            // The crowd is already disposed here, which Measure needs because it waits for the
            // connection count to reach zero.
            if (rounds == WarmUpRounds)
                baseline = Measure(server);
        }

        // Also guards the baseline: it is set at round 3, so a fourth round means it is not null
        // and has something to be compared with.
        Assert.True(rounds > WarmUpRounds, $"only {rounds} rounds in the time given");
        Assert.True(echo.Echoed > 0, "honest clients were echoed");
        var (threads, memory) = baseline!.Value;
        var (threadsAfter, memoryAfter) = Measure(server);
        Assert.True(threadsAfter <= threads + ThreadTolerance, $"threads: {threads} after the warm-up, {threadsAfter} at the end");
        Assert.True(memoryAfter <= memory + MemoryTolerance, $"managed memory: {memory} after the warm-up, {memoryAfter} at the end");
    }

    /// <summary>Waits until every slot is free again, then counts threads and managed memory.</summary>
    private static (int Threads, long Memory) Measure(Network server)
    {
        Assert.True(Wait.Until(() => server.ConnectedSocketCount == 0), $"every slot came back: {server.ConnectedSocketCount} still held");
        // Repeated because finalizers run after one collection may release objects that only a
        // later one can reclaim.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var process = Process.GetCurrentProcess();
        return (process.Threads.Count, GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>
    /// Binds to the given source, sends one frame and compares the echo with the payload, skipping
    /// the 4-byte length header. It returns false if the server closes first; a refused connect or
    /// a receive that runs out of time throws SocketException and fails the test that way.
    /// </summary>
    private static bool EchoOnce(int port, IPAddress source, byte[] payload)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(source, 0));
        socket.Connect(IPAddress.Loopback, port);
        socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
        socket.Send(Protocol.SerializeWithLength(0, payload));
        var reply = new byte[4 + payload.Length];
        for (var got = 0; got < reply.Length;)
        {
            var n = socket.Receive(reply, got, reply.Length - got, SocketFlags.None);
            if (n == 0)
                return false;
            got += n;
        }
        return reply.AsSpan(4).SequenceEqual(payload);
    }

    /// <summary>Drains the server's events on its own thread and echoes every frame to its sender.</summary>
    private sealed class EchoLoop : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        private int _echoed;

        public EchoLoop(Network server, MessageProcessor processor)
        {
            _thread = new Thread(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    if (!processor.TryDequeueEvent(out var e))
                    {
                        Thread.Sleep(1);
                        continue;
                    }
                    if (e is { Type: NetworkEventType.Receive, Socket: { } socket, Message: { } message })
                    {
                        server.Send(socket, Protocol.SerializeWithLength(0, message.Data));
                        Interlocked.Increment(ref _echoed);
                    }
                }
            }) { IsBackground = true, Name = "Soak.Echo" };
            _thread.Start();
        }

        public int Echoed => Volatile.Read(ref _echoed);

        /// <summary>
        /// The thread is joined before the token source is disposed, since its loop still reads
        /// that source.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join(LoopbackPeer.Patience);
            _stop.Dispose();
        }
    }

    /// <summary>
    /// One round's hostile peers, each on its own thread for the round: most keep their connection alive with
    /// empty frames, some trickle a frame, some say nothing, some echo honestly. Disposing ends them all.
    /// </summary>
    private sealed class Crowd(int port, Random random) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Thread> _threads = new();

        public void Flood(int addresses, int perAddress)
        {
            for (var a = 0; a < addresses; a++)
                for (var i = 0; i < perAddress; i++)
                {
                    var source = Loopback(2 + a);
                    // Drawn on the calling thread, because Random instances are not thread-safe.
                    // Of the ten values, 0 trickles, 1 is silent, 2 sends real frames and 3 to 9
                    // send empty ones.
                    var kind = random.Next(10);
                    var thread = new Thread(() => Run(source, kind)) { IsBackground = true, Name = "Soak.Peer" };
                    _threads.Add(thread);
                    thread.Start();
                }
        }

        private void Run(IPAddress source, int kind)
        {
            try
            {
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(source, 0));
                socket.Connect(IPAddress.Loopback, port);
                // The 255 bytes still owed would take about 25 seconds at this pace, far beyond
                // the 2-second frame timeout and below the minimum rate.
                if (kind == 0)
                    socket.Send([0, 0, 1, 0, 7]); // a 256-byte frame, one byte every 100 ms
                // WaitOne returns false after 100 ms and true at once on cancellation, so this one
                // call sets the pace and ends the peer.
                while (!_stop.Token.WaitHandle.WaitOne(100))
                {
                    switch (kind)
                    {
                        case 0:
                            socket.Send([7]);
                            break;
                        case 1:
                            break; // silent
                        case 2:
                            socket.Send(Protocol.SerializeWithLength(0, [1, 2, 3]));
                            break;
                        default:
                            socket.Send(new byte[4]); // an empty frame: activity
                            break;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed by the server: over its address's limit, too slow, or idle.
            }
        }

        /// <summary>
        /// Cancels once for the whole crowd, then joins the threads, so their sockets are normally
        /// closed before the next round; the source goes last because the loops wait on its handle.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            foreach (var thread in _threads)
                thread.Join(LoopbackPeer.Patience);
            _stop.Dispose();
        }
    }
}
