using System.Buffers.Binary;

/// <summary>Integrity, cipher, codec and file helpers shared by the host.</summary>
public static partial class Utils
{
    /// <summary>Reflected form of the IEEE 802.3 CRC-32 polynomial.</summary>
    public const uint kDefaultPolynomial = 0xEDB88320u;

    /// <summary>The customary starting value of the CRC register.</summary>
    public const uint kDefaultSeed = 0xFFFFFFFFu;

    private const int CrcHeaderSize = 8;

    // Built on first use; the holder's type initialiser runs once even when two threads race for it.
    private static class DefaultCrcTables
    {
        internal static readonly uint[] Table = BuildTable(kDefaultPolynomial);

        // Slicing-by-8 companions of the same table: the register value after each step is identical
        // to the byte-at-a-time loop, eight bytes per iteration.
        internal static readonly uint[] Slices = BuildSlices(Table);
    }

    private static uint[] _defaultTable => DefaultCrcTables.Table;

    public static uint ComputeCrc32(byte[] buffer, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return ComputeCrc32(buffer, 0, buffer.Length, seed, polynomial);
    }

    public static uint ComputeCrc32(byte[] buffer, int offset, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        return ComputeCrc32(buffer, offset, buffer.Length - offset, seed, polynomial);
    }

    public static uint ComputeCrc32(byte[] buffer, int offset, int length, uint seed, uint polynomial)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (offset > buffer.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length), length,
                $"Failed to compute CRC-32 of {length} bytes at offset {offset}: the buffer holds {buffer.Length} bytes.");
        return ~CalculateHash(InitializeTable(polynomial), seed, buffer, offset, length);
    }

    public static bool CheckCrc32(byte[] buffer) => CheckCrc32(buffer, out _);

    /// <summary>Checks a buffer laid out as seed (4, LE), expected CRC (4, LE), data (rest).</summary>
    /// <remarks>A buffer too short to carry the header fails the check instead of throwing.</remarks>
    public static bool CheckCrc32(byte[] buffer, out int curPos)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        curPos = CrcHeaderSize;
        if (buffer.Length < CrcHeaderSize)
            return false;
        uint seed = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(0, 4));
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(4, 4));
        return expected == ComputeCrc32(buffer, CrcHeaderSize, seed, kDefaultPolynomial);
    }

    private static uint[] InitializeTable(uint polynomial) =>
        polynomial == kDefaultPolynomial ? _defaultTable : BuildTable(polynomial);

    private static uint[] BuildTable(uint polynomial)
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint e = i;
            for (int bit = 0; bit < 8; bit++)
                e = (e & 1) != 0 ? (e >> 1) ^ polynomial : e >> 1;
            table[i] = e;
        }
        return table;
    }

    private static uint[] BuildSlices(uint[] table)
    {
        var slices = new uint[8 * 256];
        table.CopyTo(slices, 0);
        for (int k = 1; k < 8; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                uint prev = slices[(k - 1) * 256 + i];
                slices[k * 256 + i] = (prev >> 8) ^ table[prev & 0xFF];
            }
        }
        return slices;
    }

    private static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size)
    {
        ReadOnlySpan<byte> data = buffer.AsSpan(start, size);
        uint h = seed;
        if (ReferenceEquals(table, _defaultTable) && data.Length >= 16)
            h = CalculateHashSliced(DefaultCrcTables.Slices, h, ref data);
        foreach (byte b in data)
            h = (h >> 8) ^ table[(h ^ b) & 0xFF];
        return h;
    }

    // Consumes whole 8-byte groups and leaves the tail in data for the byte loop.
    private static uint CalculateHashSliced(uint[] slices, uint h, ref ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<uint> t = slices;
        while (data.Length >= 8)
        {
            uint lo = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ h;
            uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            h = t[7 * 256 + (int)(lo & 0xFF)]
              ^ t[6 * 256 + (int)((lo >> 8) & 0xFF)]
              ^ t[5 * 256 + (int)((lo >> 16) & 0xFF)]
              ^ t[4 * 256 + (int)(lo >> 24)]
              ^ t[3 * 256 + (int)(hi & 0xFF)]
              ^ t[2 * 256 + (int)((hi >> 8) & 0xFF)]
              ^ t[1 * 256 + (int)((hi >> 16) & 0xFF)]
              ^ t[(int)(hi >> 24)];
            data = data[8..];
        }
        return h;
    }
}
