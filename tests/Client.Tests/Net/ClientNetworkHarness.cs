using Net;
using Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A client network as the client node sets it up, with its event queue read directly.</summary>
internal sealed class ClientNetworkHarness : IDisposable
{
    public ClientNetworkHarness(int port, bool startSendingThread = true)
    {
        Settings = new ClientSettings(2, 8192, "127.0.0.1", port, 0);
        Network = new Network(Settings, Processor);
        Network.InitClient(Settings);
        if (startSendingThread)
            Network.InitSyncSendingThread();
    }

    public ClientSettings Settings { get; }

    public MessageProcessor Processor { get; } = new();

    public Network Network { get; }

    public List<NetworkEventArgs> Events { get; } = new();

    public void Connect() => Network.Connect(Settings);

    /// <summary>Collects events until one of <paramref name="type"/> has arrived; false if it never does.</summary>
    public bool WaitFor(NetworkEventType type) => Wait.Until(() =>
    {
        Collect();
        return Events.Any(e => e.Type == type);
    });

    public void Collect()
    {
        while (Processor.TryDequeueEvent(out var e))
            Events.Add(e!);
    }

    public NetworkEventType[] Types() => Events.Select(e => e.Type).ToArray();

    public void Dispose() => Network.Dispose();
}
