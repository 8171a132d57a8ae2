namespace Net;

/// <summary>
/// The bytes one connection has received and not yet cut into messages; valid data is [0, DataBytes), oldest first.
/// Grows when needed; <see cref="Release"/> gives a grown block back when its connection ends. Not locked: one
/// receive completion of its connection uses it at a time.
/// </summary>
public sealed class DynamicBufferManager
{
    // Recorded for diagnosis only; the capacity is whatever Buffer has grown to.
    private readonly int _numBytes;

    public DynamicBufferManager(int totalBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalBytes);
        _numBytes = totalBytes;
        Buffer = new byte[totalBytes];
    }

    public byte[] Buffer { get; private set; }

    public int DataBytes { get; private set; }

    internal int InitialCapacity => _numBytes;

    public void Copy(byte[] src) => Copy(src, 0, src?.Length ?? 0);

    public void Copy(byte[] src, int srcOffset, int count)
    {
        if (src is null)
            throw new ArgumentNullException(nameof(src), "src cannot be null.");
        if (srcOffset < 0 || count < 0 || srcOffset > src.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count),
                $"Failed to copy into the receive buffer: range [{srcOffset}, {srcOffset}+{count}) is outside a source of {src.Length} bytes.");
        if (GetReserveBytes() < count)
        {
            // Exactly what is needed: a burst does not leave a larger block behind.
            var grown = new byte[DataBytes + count];
            System.Buffer.BlockCopy(Buffer, 0, grown, 0, DataBytes);
            Buffer = grown;
        }
        System.Buffer.BlockCopy(src, srcOffset, Buffer, DataBytes, count);
        DataBytes += count;
    }

    /// <summary>Drops <paramref name="count"/> bytes from the front; the rest moves to the front.</summary>
    public void Clear(int count)
    {
        if (count < DataBytes)
        {
            if (count <= 0)
                return;
            System.Buffer.BlockCopy(Buffer, count, Buffer, 0, DataBytes - count);
            DataBytes -= count;
        }
        else
        {
            DataBytes = 0;
        }
    }

    /// <summary>
    /// Grows the storage once to hold <paramref name="capacity"/> bytes, so a large frame arriving in many
    /// small receives is not re-copied on every one of them.
    /// </summary>
    internal void Reserve(int capacity)
    {
        if (capacity <= Buffer.Length)
            return;
        var grown = new byte[capacity];
        System.Buffer.BlockCopy(Buffer, 0, grown, 0, DataBytes);
        Buffer = grown;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more bytes, growing by doubling but never beyond
    /// <paramref name="ceiling"/> (the frame being assembled): memory follows the bytes that have arrived,
    /// not what a header announces, and a large frame in small pieces is copied only a few times.
    /// </summary>
    internal void EnsureRoom(int count, int ceiling)
    {
        var needed = DataBytes + count;
        if (needed <= Buffer.Length)
            return;
        var doubled = Math.Max(MinimumGrowth, 2L * Buffer.Length);
        Reserve((int)Math.Max(needed, Math.Min(doubled, ceiling)));
    }

    /// <summary>Empties the buffer and, when it has grown beyond <paramref name="keepCapacity"/>, lets its block go.</summary>
    internal void Release(int keepCapacity)
    {
        DataBytes = 0;
        if (Buffer.Length > keepCapacity)
            Buffer = [];
    }

    private const int MinimumGrowth = 4096;

    private int GetReserveBytes() => Buffer.Length - DataBytes;
}
