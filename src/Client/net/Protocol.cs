using System.Buffers.Binary;
using Net.Sockets;

namespace PB;

/// <summary>The wire frame: a 4-byte big-endian payload length, then the payload.</summary>
public static class Protocol
{
    public const int LengthFieldSize = 4;

    /// <summary>The largest payload a frame may carry, in either direction.</summary>
    public const int MaxPayloadLength = 0xA00000;

    /// <summary>Frames <paramref name="protocol"/>. The id is not written: the message kind travels in the payload.</summary>
    public static byte[] SerializeWithLength(int id, byte[] protocol)
    {
        if (protocol is null)
            throw new ArgumentNullException(nameof(protocol), "Message cannot be null.");
        // The peer closes the connection on a longer frame, so refuse it here where the caller can see why.
        if (protocol.Length > MaxPayloadLength)
            throw new ArgumentException(
                $"Failed to frame message '{id}': its {protocol.Length} bytes are above the limit of {MaxPayloadLength} bytes.",
                nameof(protocol));
        var frame = new byte[LengthFieldSize + protocol.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, protocol.Length);
        protocol.CopyTo(frame, LengthFieldSize);
        return frame;
    }
}
