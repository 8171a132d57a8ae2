using System.Buffers.Binary;

namespace Net.Sockets;

/// <summary>
/// Cuts frames out of a connection's byte stream on the I/O completion threads and keeps the queue through
/// which every network event reaches the main thread.
/// </summary>
public class MessageProcessor
{
    public readonly int MESSAGE_CONTENT_LENGTH_SIZE;
    [ThreadStatic]
    private static List<NetworkEventArgs>? s_cutFrames;

    private readonly ThreadSafedQueue<NetworkEventArgs> _catchedEvents;

    public MessageProcessor()
    {
        MESSAGE_CONTENT_LENGTH_SIZE = 4;
        _catchedEvents = new ThreadSafedQueue<NetworkEventArgs>();
    }

    /// <summary>
    /// Consumes one completed receive and queues a Receive event per complete frame, in order.
    /// Returns false when the stream declares a length below 0 or above the token's limit.
    /// </summary>
    /// <remarks>
    /// Frames lying wholly inside the received chunk are copied straight out of it. Only an incomplete frame is
    /// kept in the token's accumulator, so it never holds more than one frame (at most limit + 4 bytes), and a
    /// frame of exactly the limit, or one followed by more data in the same chunk, is still delivered.
    /// </remarks>
    public virtual bool ReceiveMessage(IOEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var token = args.Token
            ?? throw new ArgumentException("Failed to cut frames: the I/O record has no user token.", nameof(args));
        var src = args.Buffer
            ?? throw new ArgumentException("Failed to cut frames: the I/O record has no buffer.", nameof(args));
        return ReceiveBytes(token, src, args.Offset, args.BytesTransferred);
    }

    /// <summary>The cutter itself, over <paramref name="count"/> received bytes of <paramref name="src"/>.</summary>
    internal bool ReceiveBytes(AsyncUserToken token, byte[] src, int offset, int count)
    {
        // The frames of one receive are queued together: one hold of the queue's monitor instead of one per frame.
        var cut = s_cutFrames ??= new List<NetworkEventArgs>();
        try
        {
            return CutFrames(token, src, offset, count, cut);
        }
        finally
        {
            if (cut.Count > 0)
            {
                token.FramesCut += cut.Count;
                _catchedEvents.EnqueueRange(cut);
            }
            cut.Clear();
        }
    }

    private bool CutFrames(AsyncUserToken token, byte[] src, int offset, int count, List<NetworkEventArgs> cut)
    {
        var pending = token.ReceiveBuffer;
        var header = MESSAGE_CONTENT_LENGTH_SIZE;
        var limit = token.RECEIVE_BUFFER_MAX_SIZE;
        var pos = offset;
        var end = offset + count;

        if (pending.DataBytes > 0)
        {
            if (pending.DataBytes < header)
            {
                var headerPart = Math.Min(header - pending.DataBytes, end - pos);
                pending.Copy(src, pos, headerPart);
                pos += headerPart;
                if (pending.DataBytes < header)
                    return true;
            }
            var length = BinaryPrimitives.ReadInt32BigEndian(pending.Buffer);
            if (length < 0 || length > limit)
                return false;
            var frameBytes = header + length;
            var payloadPart = Math.Min(frameBytes - pending.DataBytes, end - pos);
            pending.EnsureRoom(payloadPart, frameBytes);
            pending.Copy(src, pos, payloadPart);
            pos += payloadPart;
            if (pending.DataBytes < frameBytes)
                return true;
            cut.Add(new NetworkEventArgs(NetworkEventType.Receive, token, new RawMessage(pending.Buffer, header, length)));
            pending.Clear(int.MaxValue);
        }

        // Only the bytes that have arrived are kept: a header alone does not reserve the frame it announces.
        var tailFrame = header;
        while (end - pos >= header)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(src.AsSpan(pos, header));
            if (length < 0 || length > limit)
                return false;
            if (end - pos - header < length)
            {
                tailFrame = header + length;
                break;
            }
            cut.Add(new NetworkEventArgs(NetworkEventType.Receive, token, new RawMessage(src, pos + header, length)));
            pos += header + length;
        }

        if (pos < end)
        {
            pending.EnsureRoom(end - pos, tailFrame);
            pending.Copy(src, pos, end - pos);
        }
        return true;
    }

    public void EnqueueEvent(NetworkEventArgs e) => _catchedEvents.Enqueue(e);

    public bool TryDequeueEvent(out NetworkEventArgs? e) => _catchedEvents.TryDequeue(out e);

    /// <summary>A momentary count of queued events.</summary>
    public int CatchedEventCounts() => _catchedEvents.Count;

    /// <summary>
    /// Takes every queued event at once, oldest first, in exchange for the empty list <paramref name="spare"/>;
    /// see <see cref="ThreadSafedQueue{T}.TakeAll"/>.
    /// </summary>
    public List<NetworkEventArgs> TakeEvents(List<NetworkEventArgs> spare) => _catchedEvents.TakeAll(spare);
}
