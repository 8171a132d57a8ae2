using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>The per-connection state that travels with one I/O record.</summary>
public sealed class AsyncUserToken
{
    /// <summary>The most an idle token's accumulator keeps; a larger block is let go when its connection ends.</summary>
    public const int IdleReceiveBufferSize = 16 * 1024;

    /// <summary>A typical accumulator size; no longer allocated up front, the accumulator grows as bytes arrive.</summary>
    public readonly int RECEIVE_BUFFER_SIZE;
    public readonly int RECEIVE_BUFFER_MAX_SIZE;

    public AsyncUserToken()
    {
        RECEIVE_BUFFER_SIZE = 0x500000;
        RECEIVE_BUFFER_MAX_SIZE = 0xA00000;
        // Allocated on demand: most connections never hold a partial frame of any size.
        ReceiveBuffer = new DynamicBufferManager(0);
    }

    public Socket? Socket { get; set; }

    /// <summary>Local time of the last accept or receive completion; DateTime.MaxValue while idle.</summary>
    public DateTime ActiveDateTime { get; set; } = DateTime.MaxValue;

    public DynamicBufferManager ReceiveBuffer { get; private set; }

    // Monotonic milliseconds, read by the server's timeout sweep on another thread.
    internal long LastActivityTicks;
    // When the frame now in the accumulator started arriving; 0 while no partial frame is held.
    internal long FrameStartedTicks;
    // Frames cut so far, so the receive path can tell a new partial frame from the one it was waiting for.
    internal long FramesCut;
    // Bytes of the frame now in the accumulator that have arrived, for the server's rate check.
    internal long FrameBytes;
    // The remote address a server connection is counted under; null for a client or an idle token.
    internal System.Net.IPAddress? PeerAddress;

    /// <summary>Makes the token idle; a grown accumulator is let go, so a pooled record holds little memory.</summary>
    public void Reset()
    {
        Socket = null;
        ActiveDateTime = DateTime.MaxValue;
        Volatile.Write(ref FrameStartedTicks, 0);
        Volatile.Write(ref FrameBytes, 0);
        PeerAddress = null;
        ReceiveBuffer.Release(IdleReceiveBufferSize);
    }
}
