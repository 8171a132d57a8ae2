using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net.Sockets;

namespace Client.Tests.Net;

/// <summary>
/// One session against a server that echoes, stalls, breaks the framing, closes and resets at random: every lost
/// connection is reported exactly once, every reconnect succeeds, and threads and memory stay flat.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SessionSoakTests : GameSessionTestBase
{
    private static readonly TimeSpan RunFor = TimeSpan.FromSeconds(30);
    private const int MaxConnections = 400;
    private const int WarmUpConnections = 10;
    private const int ThreadTolerance = 8;
    private const long MemoryTolerance = 16L << 20;

    [Fact]
    public void Every_loss_is_reported_once_and_reconnects_succeed()
    {
        using var server = new HostileServer(seed: 12345);
        var random = new Random(54321);
        var deadline = DateTime.UtcNow + RunFor;
        var connections = 0;
        var echoes = 0;
        (int Threads, int Sending, long Memory)? baseline = null;

        while (connections < MaxConnections && DateTime.UtcNow < deadline)
        {
            var reported = Scripts.States.Count;
            Session.ConnectSocket("127.0.0.1", server.Port);
            Assert.True(Pump(() => Scripts.States.Count > reported), $"connection {connections} was reported");
            Assert.True(Scripts.States[reported] == 1, $"connection {connections} connected: states {string.Join(",", Scripts.States)}");
            connections++;

            // Talk until the server ends the connection one way or another.
            var lost = Wait.Until(() =>
            {
                if (Session.IsConnected())
                    Session.SendProtocol(0, Payload(random));
                Session.Update();
                echoes += Session.GetProtocols().Count;
                return Scripts.States.Count > reported + 1;
            });
            Assert.True(lost, $"connection {connections} ended and was reported");
            Assert.Equal(3, Scripts.States[reported + 1]);
            Assert.False(Session.IsConnected());

            if (connections == WarmUpConnections)
                baseline = Measure();
        }

        // One more drain: a loss reported twice would show up now.
        Thread.Sleep(100);
        Session.Update();
        Session.CloseSocket();
        Assert.True(connections > WarmUpConnections, $"only {connections} connections in the time given");
        Assert.Equal(connections, server.Accepted);
        Assert.Equal(Enumerable.Range(0, connections).SelectMany(_ => new[] { 1, 3 }), Scripts.States);
        Assert.True(echoes > 0, "echoes arrived");
        Assert.True(server.Fates.Count >= 4, $"every kind of ending happened: {string.Join(", ", server.Fates)}");

        var (threads, sending, memory) = baseline!.Value;
        var (threadsAfter, sendingAfter, memoryAfter) = Measure();
        Assert.True(sendingAfter <= sending, $"sending threads: {sending} after the warm-up, {sendingAfter} at the end");
        Assert.True(threadsAfter <= threads + ThreadTolerance, $"threads: {threads} after the warm-up, {threadsAfter} at the end");
        Assert.True(memoryAfter <= memory + MemoryTolerance, $"managed memory: {memory} after the warm-up, {memoryAfter} at the end");
    }

    private static byte[] Payload(Random random)
    {
        var payload = new byte[random.Next(1, 2_000)];
        random.NextBytes(payload);
        return payload;
    }

    private static (int Threads, int Sending, long Memory) Measure()
    {
        Wait.Until(() => Network.LiveSendingThreads <= 1, TimeSpan.FromSeconds(10));
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var process = Process.GetCurrentProcess();
        return (process.Threads.Count, Network.LiveSendingThreads, GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>Serves one connection at a time: echoes a few frames with stalls between, then ends it badly.</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _loop;
        private readonly Random _random;
        private readonly HashSet<string> _fates = new();
        private volatile bool _stopping;
        private int _accepted;

        public HostileServer(int seed)
        {
            _random = new Random(seed);
            _listener.Start();
            _loop = new Thread(Serve) { IsBackground = true, Name = "Soak.Server" };
            _loop.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public int Accepted => Volatile.Read(ref _accepted);

        public IReadOnlyCollection<string> Fates
        {
            get
            {
                lock (_fates)
                    return _fates.ToArray();
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _listener.Stop();
            _loop.Join(LoopbackPeer.Patience);
        }

        private void Serve()
        {
            while (!_stopping)
            {
                Socket socket;
                try
                {
                    socket = _listener.AcceptSocket();
                }
                catch (Exception) when (_stopping)
                {
                    return;
                }
                Interlocked.Increment(ref _accepted);
                try
                {
                    Handle(socket);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    // The client gave up on a broken connection: that is what it should do.
                }
                finally
                {
                    socket.Dispose();
                }
            }
        }

        private void Handle(Socket socket)
        {
            socket.ReceiveTimeout = (int)LoopbackPeer.Patience.TotalMilliseconds;
            // At least one frame first: a reset before the client has seen its connect would read as a failed connect.
            var frames = _random.Next(1, 20);
            for (var i = 0; i < frames; i++)
            {
                if (_random.Next(4) == 0)
                    Thread.Sleep(_random.Next(50, 300));
                var frame = ReadFrame(socket);
                if (frame is null)
                    return;
                if (_random.Next(5) == 0)
                {
                    // A stall in the middle of a frame: the client must wait for the rest, not give up.
                    var split = _random.Next(1, frame.Length);
                    socket.Send(frame, 0, split, SocketFlags.None);
                    Thread.Sleep(_random.Next(50, 300));
                    socket.Send(frame, split, frame.Length - split, SocketFlags.None);
                }
                else
                {
                    socket.Send(frame);
                }
            }
            var fate = _random.Next(4);
            switch (fate)
            {
                case 0:
                    Note("negative length");
                    socket.Send([0xFF, 0xFF, 0xFF, 0xFF]);
                    DrainUntilClosed(socket);
                    break;
                case 1:
                    Note("length above the limit");
                    socket.Send([0x7F, 0xFF, 0xFF, 0xFF, 1, 2, 3]);
                    DrainUntilClosed(socket);
                    break;
                case 2:
                    Note("orderly close");
                    socket.Shutdown(SocketShutdown.Both);
                    break;
                default:
                    Note("reset");
                    socket.LingerState = new LingerOption(true, 0);
                    break;
            }
        }

        private void Note(string fate)
        {
            lock (_fates)
                _fates.Add(fate);
        }

        private static byte[]? ReadFrame(Socket socket)
        {
            var header = ReadExactly(socket, 4);
            if (header is null)
                return null;
            var payload = ReadExactly(socket, BinaryPrimitives.ReadInt32BigEndian(header));
            return payload is null ? null : [.. header, .. payload];
        }

        private static byte[]? ReadExactly(Socket socket, int count)
        {
            var bytes = new byte[count];
            for (var got = 0; got < count;)
            {
                var n = socket.Receive(bytes, got, count - got, SocketFlags.None);
                if (n == 0)
                    return null;
                got += n;
            }
            return bytes;
        }

        private static void DrainUntilClosed(Socket socket)
        {
            var buffer = new byte[8192];
            while (socket.Receive(buffer) > 0)
            {
            }
        }
    }
}
