namespace Net.Sockets;

/// <summary>A run of 16-bit sequence numbers Start, Start+1, ..., Start+Count-1.</summary>
public sealed class AckRange
{
    public AckRange()
    {
    }

    public AckRange(ushort start)
    {
        Start = start;
        Count = 1;
    }

    public ushort Start { get; private set; }

    public ushort Count { get; private set; }

    /// <summary>Takes <paramref name="sequenceNumber"/> into the range when it is the next number; no 16-bit wrap.</summary>
    public bool IsExtended(ushort sequenceNumber)
    {
        if (Start + Count != sequenceNumber || Count == ushort.MaxValue)
            return false;
        Count++;
        return true;
    }
}
