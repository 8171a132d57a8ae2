using Net.Sockets;
using PB;

/// <summary>
/// The scripts' one way onto the network: connects to the game server, sends frames, collects received messages
/// for the scripts to take in batches, reports state changes and posts HTTP requests. Main thread only.
/// </summary>
public sealed partial class GameSession
{
    private static GameSession? s_instance;

    // Taken once per received message: a Lock is cheaper to enter than an object's monitor.
    private readonly Lock _receivedLock = new();
    private GameClient? _client;
    private int _curState;
    private List<CS2LuaProtocol> _recvProtocolList = new();
    private List<CS2LuaProtocol> _sendProtocolList = new();

    private GameSession()
    {
    }

    public static GameSession Instance => s_instance ??= new GameSession();

    private static IGameSessionScripts? s_scripts;

    /// <summary>Where states and HTTP replies go: the script caller unless replaced (tests); null restores it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    [LuaBinding.LuaHidden]
    public static IGameSessionScripts Scripts
    {
        get => s_scripts ?? LuaCaller.Instance;
        set => s_scripts = value;
    }

    public string Ip { get; set; } = string.Empty;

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
    public void ConnectSocket(string ip, int port)
    {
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

    public bool IsConnecting() => _client?.IsConnecting() ?? false;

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

    public void ClearReceivedProtocols()
    {
        lock (_receivedLock)
            _recvProtocolList.Clear();
    }

    /// <summary>Delivers the network's queued events: states to the scripts, messages to the received list.</summary>
    public void Update() => _client?.Update();

    /// <summary>Closes the connection and forgets the single instance; the next access builds a fresh session.</summary>
    public void Dispose()
    {
        CloseSocket();
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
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
