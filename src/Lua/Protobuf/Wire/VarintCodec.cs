namespace LuaBinding.Protobuf.Wire;

/// <summary>Varint peeks at raw positions, where the coded streams offer no public call.</summary>
internal static class VarintCodec
{
    /// <summary>Reads a varint at <paramref name="pos"/>; returns its size, or 0 when truncated or over 10 bytes.</summary>
    public static int TryRead(ReadOnlySpan<byte> data, int pos, out ulong value)
    {
        value = 0;
        for (int i = 0; i < 10 && pos + i < data.Length; i++)
        {
            byte b = data[pos + i];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80) return i + 1;
        }
        value = 0;
        return 0;
    }

    public static int Write(Span<byte> target, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            target[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        target[n++] = (byte)value;
        return n;
    }
}
