using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// Owns one client network; lets one connect run at a time and, on the main thread, turns queued network
/// events into calls on its handlers.
/// </summary>
public class ClientNode : Node, IDisposable
{
    protected readonly ClientSettings _settings;
    private int _connectingFlag;
    protected Socket? _socket;
    // The batch being delivered and an empty list to hand the queue in exchange for the next one.
    private List<NetworkEventArgs> _drainBatch = new();
    private List<NetworkEventArgs> _spareBatch = new();
    private int _drainIndex;

    public ClientNode(string ip, int port)
    {
        _settings = new ClientSettings(2, 8192, ip, port, 0);
        _messageProcessor = new MessageProcessor();
        _network = new Network(_settings, _messageProcessor);
    }

    internal Network Network => _network!;

    public override void Init()
    {
        var network = Network;
        network.OnConnectEvent += OnConnect;
        network.OnConnectFailedEvent += OnConnectFailed;
        network.OnDisconnectEvent += OnDisconnect;
        network.OnCloseEvent += OnClose;
        network.InitClient(_settings);
    }

    public override void Start()
    {
        if (TrySetConnectingFlag())
            Network.Connect(_settings);
    }

    public bool TrySetConnectingFlag() => Interlocked.CompareExchange(ref _connectingFlag, 1, 0) == 0;

    public bool IsConnecting() => Volatile.Read(ref _connectingFlag) == 1;

    public void ResetConnectingFlag() => Interlocked.Exchange(ref _connectingFlag, 0);

    /// <summary>Closes the connected socket, if the Connect event has been seen. No event follows.</summary>
    public void Disconnect()
    {
        var socket = _socket;
        if (socket is null)
            return;
        _socket = null;
        Network.CloseClientSocket(socket);
    }

    /// <summary>
    /// Drains the event queue completely, including events queued while it runs. Events are taken in batches;
    /// if a handler throws, the rest of its batch is kept and delivered first by the next call.
    /// </summary>
    public override void Update()
    {
        var processor = _messageProcessor!;
        var network = Network;
        // A handler may discard this node (the scripts reconnect); its remaining events are then stale.
        while (!network.IsDisposed)
        {
            if (_drainIndex >= _drainBatch.Count)
            {
                _drainBatch.Clear();
                _drainIndex = 0;
                if (processor.CatchedEventCounts() == 0)
                    return;
                var taken = processor.TakeEvents(_spareBatch);
                _spareBatch = _drainBatch;
                _drainBatch = taken;
                if (taken.Count == 0)
                    return;
            }
            Dispatch(network, _drainBatch[_drainIndex++]);
        }
    }

    /// <summary>Ends the sending thread and closes every socket of this node, including one still connecting.</summary>
    public void Dispose()
    {
        Disconnect();
        ResetConnectingFlag();
        Network.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Dispatch(Network network, NetworkEventArgs args)
    {
        switch (args.Type)
        {
            case NetworkEventType.Connect:
                network.OnConnect(args);
                break;
            case NetworkEventType.ConnectFailed:
                network.OnConnectFailed(args);
                break;
            case NetworkEventType.Disconnect:
                network.OnDisconnect(args);
                break;
            case NetworkEventType.Receive:
                OnReceiveMessage(args);
                break;
            case NetworkEventType.Close:
                network.OnClose(args);
                break;
        }
    }

    protected virtual void OnConnect(Network network, NetworkEventArgs args)
    {
        _socket = args.Socket;
        ResetConnectingFlag();
    }

    protected virtual void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        _socket = null;
        ResetConnectingFlag();
    }

    protected virtual void OnDisconnect(Network network, NetworkEventArgs args) => _socket = null;

    protected virtual void OnClose(Network network, NetworkEventArgs args) => _socket = null;
}
