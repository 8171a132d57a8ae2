using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>The per-connection state that travels with one I/O record.</summary>
public sealed class AsyncUserToken
{
    public readonly int RECEIVE_BUFFER_SIZE;
    public readonly int RECEIVE_BUFFER_MAX_SIZE;

    public AsyncUserToken()
    {
        RECEIVE_BUFFER_SIZE = 0x500000;
        RECEIVE_BUFFER_MAX_SIZE = 0xA00000;
        ReceiveBuffer = new DynamicBufferManager(RECEIVE_BUFFER_SIZE);
    }

    public Socket? Socket { get; set; }

    /// <summary>Local time of the last accept or receive completion; DateTime.MaxValue while idle.</summary>
    public DateTime ActiveDateTime { get; set; } = DateTime.MaxValue;

    public DynamicBufferManager ReceiveBuffer { get; private set; }

    /// <summary>Makes the token idle; the accumulator keeps the capacity it has grown to.</summary>
    public void Reset()
    {
        Socket = null;
        ActiveDateTime = DateTime.MaxValue;
        ReceiveBuffer.Clear(int.MaxValue);
    }
}
