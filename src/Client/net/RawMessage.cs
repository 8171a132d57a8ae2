namespace Net;

/// <summary>One message payload.</summary>
public sealed class RawMessage
{
    /// <summary>Copies <paramref name="count"/> bytes of <paramref name="src"/> into a new array.</summary>
    public RawMessage(byte[] src, int srcOffset, int count)
    {
        ArgumentNullException.ThrowIfNull(src);
        Data = src.AsSpan(srcOffset, count).ToArray();
    }

    /// <summary>Takes <paramref name="src"/> itself, without copying.</summary>
    public RawMessage(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        Data = src;
    }

    public byte[] Data { get; }
}
