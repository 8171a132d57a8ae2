namespace Net.Sockets;

/// <summary>A client node with a sending thread that reports connection outcomes as session states.</summary>
public class GameClient : ClientNode
{
    public delegate void GameSessionStateChanged(GameSessionState state);

    public GameClient(string ip, int port, int sendingMessageInterval)
        : base(ip, port)
    {
        Network.SendingMessageInterval = sendingMessageInterval;
    }

    public event GameSessionStateChanged? OnGameSessionStateChangedEvent;

    public override void Init()
    {
        base.Init();
        Network.InitSyncSendingThread();
    }

    /// <summary>Queues a frame for the socket known now; before the Connect event is drained there is none and it is dropped.</summary>
    public void Send(byte[] message) => Network.Send(_socket, message);

    protected override void OnConnect(Network network, NetworkEventArgs args)
    {
        base.OnConnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECTED);
    }

    protected override void OnConnectFailed(Network network, NetworkEventArgs args)
    {
        base.OnConnectFailed(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.CONNECT_FAILED);
    }

    protected override void OnDisconnect(Network network, NetworkEventArgs args)
    {
        base.OnDisconnect(network, args);
        OnGameSessionStateChangedEvent?.Invoke(GameSessionState.DISCONNECT);
    }
}
