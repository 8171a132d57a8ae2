using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using PB;

namespace Bench;

/// <summary>
/// Frames through the game session on loopback against a plain socket loop with the same framing and the same
/// 8 KiB receive size. Each operation is one message; MB/s follows from the payload size.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetThroughputBench
{
    private const int ReceiveSlice = 8192;

    private TcpListener _listener = null!;
    private GameSession _session = null!;
    private Socket _sessionPeer = null!;
    private Socket _plainClient = null!;
    private Socket _plainPeer = null!;
    private ByteSink _sessionSink = null!;
    private ByteSink _plainSink = null!;
    private byte[] _payload = null!;
    private byte[] _blob = null!;
    private long _sessionTarget;
    private long _plainTarget;

    [Params(100, 1 << 20)]
    public int PayloadSize { get; set; }

    private int Messages => PayloadSize <= 100 ? 20_000 : 64;

    [GlobalSetup]
    public void Setup()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _session = new GameSession(new SilentScripts());
        _session.ConnectSocket("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _sessionPeer = NetFixtures.AcceptWithin(_listener);
        NetFixtures.PumpUntilConnected(_session);
        (_plainClient, _plainPeer) = NetFixtures.ConnectPlainPair(_listener);

        _payload = new byte[PayloadSize];
        new Random(1).NextBytes(_payload);
        var frame = Protocol.SerializeWithLength(0, _payload);
        _blob = new byte[frame.Length * Messages];
        for (var i = 0; i < Messages; i++)
            frame.CopyTo(_blob, i * frame.Length);
        // The sinks read what the clients send; the receive benchmarks write the other way.
        _sessionSink = new ByteSink(_sessionPeer);
        _plainSink = new ByteSink(_plainPeer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _sessionSink.Dispose();
        _plainSink.Dispose();
        _sessionPeer.Dispose();
        _plainClient.Dispose();
        _plainPeer.Dispose();
        _listener.Stop();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Receive")]
    public int PlainReceive()
    {
        var writer = Task.Run(() => NetFixtures.SendAll(_plainPeer, _blob));
        var pending = new byte[PayloadSize + 4 + ReceiveSlice];
        var slice = new byte[ReceiveSlice];
        int held = 0, got = 0;
        while (got < Messages)
        {
            var n = _plainClient.Receive(slice);
            if (n == 0)
                throw new IOException($"Failed to measure: the connection closed after {got} of {Messages} messages.");
            slice.AsSpan(0, n).CopyTo(pending.AsSpan(held));
            held += n;
            var pos = 0;
            while (held - pos >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(pos));
                if (held - pos - 4 < length)
                    break;
                _ = pending.AsSpan(pos + 4, length).ToArray();
                pos += 4 + length;
                got++;
            }
            pending.AsSpan(pos, held - pos).CopyTo(pending);
            held -= pos;
        }
        writer.Wait();
        return got;
    }

    [Benchmark]
    [BenchmarkCategory("Receive")]
    public int SessionReceive()
    {
        var writer = Task.Run(() => NetFixtures.SendAll(_sessionPeer, _blob));
        var got = 0;
        while (got < Messages)
        {
            _session.Update();
            got += _session.GetProtocols().Count;
            if (!_session.IsConnected())
                throw new IOException($"Failed to measure: the session lost its connection after {got} of {Messages} messages.");
        }
        writer.Wait();
        return got;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Send")]
    public long PlainSend()
    {
        for (var i = 0; i < Messages; i++)
            NetFixtures.SendAll(_plainClient, Protocol.SerializeWithLength(1, _payload));
        _plainTarget += (long)(_payload.Length + 4) * Messages;
        _plainSink.WaitFor(_plainTarget);
        return _plainTarget;
    }

    [Benchmark]
    [BenchmarkCategory("Send")]
    public long SessionSend()
    {
        _sessionTarget = NetFixtures.SendThroughSession(_session, _payload, Messages, _sessionSink, _sessionTarget);
        return _sessionTarget;
    }
}
