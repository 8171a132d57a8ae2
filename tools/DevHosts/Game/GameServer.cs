using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Net;
using Net.Sockets;
using PB;
using Engine;
using Proto = DevHosts.Game.Messages;

namespace DevHosts.Game;

/// <summary>
/// The sample game's development server on the socket engine's server role: echoes, logs players in with a
/// signed SDK token, keeps one room, broadcasts chat, answers player cards, rewards and payments (the rules are
/// in GameServer.Rules.cs). Tests can also make it drop a client or break the framing.
/// </summary>
public sealed partial class GameServer : IDisposable
{
    // How long the event loop waits when no frame arrives, so accepts and closes are still seen promptly.
    private const int IdlePollMs = 5;

    private readonly ServerSettings _settings;
    private readonly SignallingMessageProcessor _processor = new();
    private readonly Network _network;
    private readonly ConcurrentDictionary<int, Player> _players = new();
    private readonly ConcurrentDictionary<Socket, int> _idsBySocket = new();
    private readonly Thread _loop;
    private readonly TimeProvider _time;
    private volatile bool _stopping;
    private int _lastId;

    /// <param name="endPoint">Where to listen; port 0 picks a free one (see <see cref="Port"/>).</param>
    /// <param name="maxConnections">Clients served at once; each holds a receive record with its accumulator.</param>
    /// <param name="signer">Checks login tokens and payment receipts with the SDK's key; null: a random key of this
    /// server, for which only <see cref="Signer"/> can issue tokens.</param>
    /// <param name="time">The server's clock (token expiry, chat times, reward refresh); null: the system's.</param>
    public GameServer(IPEndPoint endPoint, int maxConnections = 16, SdkSigner? signer = null, TimeProvider? time = null)
        : this(new ServerSettings(maxConnections, 2, 8192, endPoint, 64), signer, time)
    {
    }

    /// <param name="settings">The socket engine's settings: end point, slots, timeouts and per-address limit.</param>
    public GameServer(ServerSettings settings, SdkSigner? signer = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Signer = signer ?? SdkSigner.CreateRandom();
        _time = time ?? TimeProvider.System;
        _settings = settings;
        _network = new Network(_settings, _processor);
        _loop = new Thread(RunLoop) { IsBackground = true, Name = "DevHosts.GameServer" };
    }

    /// <summary>The default of <see cref="LoginDeadline"/>: twenty seconds.</summary>
    public static readonly TimeSpan DefaultLoginDeadline = TimeSpan.FromSeconds(20);

    /// <summary>The default of <see cref="OrderLifetime"/>: thirty minutes.</summary>
    public static readonly TimeSpan DefaultOrderLifetime = TimeSpan.FromMinutes(30);

    /// <summary>
    /// A connection that has not logged in this long after it was accepted is closed, so connections that only
    /// keep themselves alive cannot hold the slots. <see cref="Timeout.InfiniteTimeSpan"/> turns it off.
    /// </summary>
    public TimeSpan LoginDeadline
    {
        get;
        init => field = value == Timeout.InfiniteTimeSpan || value > TimeSpan.Zero ? value
            : throw new ArgumentOutOfRangeException(nameof(LoginDeadline), value, "A deadline must be positive, or infinite to turn it off.");
    } = DefaultLoginDeadline;

    /// <summary>An order not paid within this time (on the server's clock) is forgotten; a payment for it is refused.</summary>
    public TimeSpan OrderLifetime
    {
        get;
        init => field = value > TimeSpan.Zero ? value
            : throw new ArgumentOutOfRangeException(nameof(OrderLifetime), value, "An order's lifetime must be positive.");
    } = DefaultOrderLifetime;

    /// <summary>How often a logged-in client is told to send something: a quarter of the idle timeout.</summary>
    public TimeSpan HeartbeatInterval => _settings.IdleTimeout == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : _settings.IdleTimeout / 4;

    /// <summary>The key the server checks tokens and receipts with; tests issue tokens with it.</summary>
    public SdkSigner Signer { get; }

    public event Action<int>? ClientConnected;

    public event Action<int>? ClientLeft;

    public int Port => (_network.LocalEndPoint as IPEndPoint)?.Port
        ?? throw new InvalidOperationException("Failed to read the game server's port: it is not listening.");

    public IReadOnlyCollection<int> ClientIds => _players.Keys.ToArray();

    /// <summary>Binds and starts serving; throws when the end point cannot be bound.</summary>
    public void Start()
    {
        _network.InitServer(_settings);
        _network.InitSyncSendingThread();
        _network.Listen(_settings);
        if (_network.LocalEndPoint is null)
            throw new InvalidOperationException($"Failed to start the game server on '{_settings.EndPoint}': {_network.ListenFailure ?? "the end point could not be bound"}.");
        _loop.Start();
        Engine.Log.Info($"Game server listening on {_network.LocalEndPoint}.");
    }

    /// <summary>Closes a client's connection from the server side.</summary>
    public bool DropClient(int id)
    {
        if (!_players.TryGetValue(id, out var player))
            return false;
        _network.CloseClientSocket(player.Socket);
        return true;
    }

    /// <summary>Sends a frame header declaring a negative length, which a client must treat as a broken stream.</summary>
    public bool SendMalformedFrame(int id) => SendRaw(id, [0xFF, 0xFF, 0xFF, 0xFF]);

    /// <summary>Sends bytes as they are, with no framing added.</summary>
    public bool SendRaw(int id, byte[] bytes)
    {
        if (!_players.TryGetValue(id, out var player))
            return false;
        _network.Send(player.Socket, bytes);
        return true;
    }

    public bool Send(int id, GameMessage message) => SendRaw(id, Frame(message.Envelope));

    private static byte[] Frame(Proto.Envelope envelope) => Protocol.SerializeWithLength((int)envelope.BodyCase, envelope.ToByteArray());

    private void Send(Player player, Proto.Envelope envelope) => _network.Send(player.Socket, Frame(envelope));

    public void Dispose()
    {
        _stopping = true;
        _processor.Wake();
        if (_loop.IsAlive)
            _loop.Join(TimeSpan.FromSeconds(5));
        _network.Dispose();
    }

    private void RunLoop()
    {
        while (!_stopping)
        {
            try
            {
                CloseLateLogins();
                if (!_processor.TryDequeueEvent(out var e) || e is null)
                {
                    TrimWhenQuiet();
                    _processor.WaitForArrival(IdlePollMs);
                    continue;
                }
                Handle(e);
            }
            catch (Exception error)
            {
                Engine.Log.Error($"Failed to handle a game server event: {error}");
            }
        }
    }

    private void Handle(NetworkEventArgs e)
    {
        NoteEvent(e.Message?.Data.Length ?? 0);
        switch (e.Type)
        {
            case NetworkEventType.Accept when e.Socket is not null:
                var id = Interlocked.Increment(ref _lastId);
                _players[id] = new Player(id, e.Socket, Environment.TickCount64);
                _idsBySocket[e.Socket] = id;
                ClientConnected?.Invoke(id);
                break;
            case NetworkEventType.Receive when e.Socket is not null && e.Message is not null:
                if (_idsBySocket.TryGetValue(e.Socket, out var sender))
                    OnMessage(_players[sender], e.Message.Data);
                break;
            case NetworkEventType.Disconnect or NetworkEventType.Close when e.Socket is not null:
                if (_idsBySocket.TryRemove(e.Socket, out var gone) && _players.TryRemove(gone, out var left))
                {
                    if (left.Account is not null) BroadcastRoomState();
                    ClientLeft?.Invoke(gone);
                }
                break;
        }
    }

    /// <summary>Closes the connections that were accepted longer than <see cref="LoginDeadline"/> ago and have not logged in.</summary>
    private void CloseLateLogins()
    {
        if (LoginDeadline == Timeout.InfiniteTimeSpan)
            return;
        var now = Environment.TickCount64;
        // Looked at every tenth of a second at most: the loop turns far more often.
        if (now - _lastLoginCheck < 100)
            return;
        _lastLoginCheck = now;
        foreach (var player in _players.Values)
        {
            if (player.Account is not null || player.Closing || now - player.AcceptedTicks <= LoginDeadline.TotalMilliseconds)
                continue;
            player.Closing = true;
            Engine.Log.Info("Game server: closing the connection of player " + player.Id + ": no login within " + LoginDeadline.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s.");
            EndSession(player, "登录超时");
        }
    }

    private long _lastLoginCheck;

    private sealed class Player(int id, Socket socket, long acceptedTicks)
    {
        public int Id { get; } = id;

        public Socket Socket { get; } = socket;

        /// <summary>When the connection was accepted (monotonic milliseconds).</summary>
        public long AcceptedTicks { get; } = acceptedTicks;

        /// <summary>Set once the server has told the client its session ended and is closing the connection.</summary>
        public bool Closing { get; set; }

        public string Name { get; set; } = string.Empty;

        /// <summary>The account this connection logged in as; null until a login was accepted.</summary>
        public Account? Account { get; set; }
    }
}
