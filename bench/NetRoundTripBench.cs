using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevHosts.Game;
using PB;

namespace Bench;

/// <summary>
/// One 100-byte echo through SendProtocol, the development game server and Update, against the same echo
/// written and read with a plain blocking socket. SenderWakes=false shows the sending thread left to its
/// 10 ms idle sleep.
/// </summary>
[ShortRunJob]
[MedianColumn]
public class NetRoundTripBench
{
    private GameServer _server = null!;
    private GameSession _session = null!;
    private Socket _plain = null!;
    private byte[] _echo = null!;
    private byte[] _echoFrame = null!;
    private readonly byte[] _header = new byte[4];

    [Params(true, false)]
    public bool SenderWakes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The echoes never log in: the server's login deadline would end them in the middle of the run.
        _server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0)) { LoginDeadline = Timeout.InfiniteTimeSpan };
        _server.Start();
        _session = new GameSession(new SilentScripts());
        _session.ConnectSocket("127.0.0.1", _server.Port);
        NetFixtures.PumpUntilConnected(_session);
        _session.Client!.Network.WakeOnSend = SenderWakes;
        _plain = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(IPAddress.Loopback, _server.Port);
        _echo = GameMessage.Echo(new byte[100 - 4]).ToBytes();
        _echoFrame = Protocol.SerializeWithLength(GameMessage.EchoField, _echo);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _plain.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainSocket()
    {
        NetFixtures.SendAll(_plain, _echoFrame);
        return NetFixtures.ReadFrame(_plain, _header).Length;
    }

    [Benchmark]
    public int Session()
    {
        _session.SendProtocol(GameMessage.EchoField, _echo);
        while (true)
        {
            _session.Update();
            var batch = _session.GetProtocols();
            if (batch.Count > 0)
                return batch[0].Data.Length;
            if (!_session.IsConnected())
                throw new InvalidOperationException("the session lost its connection");
        }
    }
}
