using Net.Sockets;
using PB;

/// <summary>
/// The scripts' one way onto the network: connects to the game server, sends frames, collects received messages
/// for the scripts to take in batches, reports state changes and posts HTTP requests. Main thread only.
/// </summary>
public sealed partial class GameSession
{
    // Taken once per received message: a Lock is cheaper to enter than an object's monitor.
    private readonly Lock _receivedLock = new();
    private GameClient? _client;
    private int _curState;
    private List<CS2LuaProtocol> _recvProtocolList = new();
    private List<CS2LuaProtocol> _sendProtocolList = new();

    // Cancelled by Dispose: HTTP posts still under way end without reaching the scripts or the box.
    private readonly CancellationTokenSource _lifetime = new();
    private int _disposed;

    /// <summary>A session that reports to <paramref name="scripts"/>; the client host makes the one the scripts use.</summary>
    internal GameSession(IGameSessionScripts scripts)
    {
        Scripts = scripts ?? throw new ArgumentNullException(nameof(scripts));
    }

    /// <summary>The running client host's session, made on first use and again after <see cref="Dispose"/>.</summary>
    public static GameSession Instance => RunningHost.Require<ISessionHost>("reach the game session").Session;

    /// <summary>Where states and HTTP replies go, wired by the owner.</summary>
    internal IGameSessionScripts Scripts { get; }

    internal bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>The address of the last <see cref="ConnectSocket"/> ("" before one); setting it connects nothing.</summary>
    public string Ip { get; set; } = string.Empty;

    /// <summary>The port of the last <see cref="ConnectSocket"/> (0 before one); setting it connects nothing.</summary>
    public int Port { get; set; }

    internal GameSessionState CurrentState => (GameSessionState)Volatile.Read(ref _curState);

    internal GameClient? Client => _client;

    /// <summary>Messages collected for the next batch.</summary>
    internal int PendingProtocolCount
    {
        get
        {
            lock (_receivedLock)
                return _recvProtocolList.Count;
        }
    }

    /// <summary>Discards the current client without a state report, then connects a new one.</summary>
    /// <exception cref="InvalidOperationException">The session was disposed (take <see cref="Instance"/> again).</exception>
    public void ConnectSocket(string ip, int port)
    {
        if (IsDisposed)
            throw new InvalidOperationException($"Failed to connect to '{ip}:{port}': this game session was disposed; use GameSession.Instance.");
        Ip = ip;
        Port = port;
        CloseSocket();
        var client = new GameClient(ip, port, 10);
        try
        {
            client.Init();
        }
        catch
        {
            client.Dispose();
            throw;
        }
        client.OnReceiveMessageEvent += OnReceiveMessageCallback;
        client.OnGameSessionStateChangedEvent += OnGameSessionStateChanged;
        _client = client;
        client.Start();
    }

    /// <summary>Closes and drops the client; the state is kept and the scripts are not told.</summary>
    public void CloseSocket()
    {
        var client = _client;
        if (client is null)
            return;
        _client = null;
        client.Dispose();
    }

    /// <summary>Whether a connection attempt is under way.</summary>
    public bool IsConnecting() => _client?.IsConnecting() ?? false;

    /// <summary>Whether the last state reported is <see cref="GameSessionState.CONNECTED"/>.</summary>
    public bool IsConnected() => CurrentState == GameSessionState.CONNECTED;

    /// <summary>Sends <paramref name="message"/> as one frame. The id is not sent: the kind travels in the payload.</summary>
    public void SendProtocol(int id, byte[] message)
    {
        var client = _client
            ?? throw new InvalidOperationException($"Failed to send protocol '{id}': there is no connection; call ConnectSocket first.");
        client.Send(Protocol.SerializeWithLength(id, message));
    }

    /// <summary>
    /// The messages received since the last call, in arrival order. The list stays unchanged until the next call.
    /// </summary>
    public List<CS2LuaProtocol> GetProtocols()
    {
        _sendProtocolList.Clear();
        lock (_receivedLock)
            (_recvProtocolList, _sendProtocolList) = (_sendProtocolList, _recvProtocolList);
        return _sendProtocolList;
    }

    /// <summary>Drops the messages received since the last <see cref="GetProtocols"/>, unread.</summary>
    public void ClearReceivedProtocols()
    {
        lock (_receivedLock)
            _recvProtocolList.Clear();
    }

    /// <summary>Delivers the network's queued events: states to the scripts, messages to the received list.</summary>
    public void Update() => _client?.Update();

    /// <summary>
    /// Closes the connection and ends the posts under way; the owner forgets this session, so the next
    /// access of <see cref="Instance"/> builds a fresh one. A disposed session connects and posts no more.
    /// </summary>
    public void Dispose()
    {
        CloseSocket();
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    private void OnReceiveMessageCallback(Node node, NetworkEventArgs args)
    {
        var payload = args.Message?.Data;
        if (payload is null)
            return;
        // The cutter gave this payload its own array, so it is handed on as it is.
        var protocol = new CS2LuaProtocol(1, payload);
        lock (_receivedLock)
            _recvProtocolList.Add(protocol);
    }

    private void OnGameSessionStateChanged(GameSessionState state)
    {
        Interlocked.Exchange(ref _curState, (int)state);
        Scripts.CallGameSessionStateChanged((int)state);
    }
}
