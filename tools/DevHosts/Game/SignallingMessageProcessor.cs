using Net.Sockets;

namespace DevHosts.Game;

/// <summary>Wakes the server's event loop as soon as frames arrive, so a reply is not held back by its poll.</summary>
internal sealed class SignallingMessageProcessor : MessageProcessor
{
    private readonly AutoResetEvent _arrived = new(false);

    public override bool ReceiveMessage(IOEventArgs args)
    {
        var intact = base.ReceiveMessage(args);
        _arrived.Set();
        return intact;
    }

    /// <summary>Waits for the next arrival or for <paramref name="timeoutMs"/>.</summary>
    public void WaitForArrival(int timeoutMs) => _arrived.WaitOne(timeoutMs);

    public void Wake() => _arrived.Set();
}
