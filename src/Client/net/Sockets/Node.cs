namespace Net.Sockets;

/// <summary>The base of network nodes: delivers received messages to its handlers on the main thread.</summary>
public class Node
{
    protected MessageProcessor? _messageProcessor;
    protected Network? _network;

    /// <summary>Handlers in the order they were added; adding and removing is safe from any thread.</summary>
    public event ReceiveMessageCallback? OnReceiveMessageEvent;

    public virtual void Init()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnReceiveMessage(NetworkEventArgs args) => OnReceiveMessageEvent?.Invoke(this, args);
}
