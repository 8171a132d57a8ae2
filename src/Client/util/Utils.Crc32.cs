using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>Integrity, cipher, codec and file helpers shared by the host.</summary>
public static partial class Utils
{
    /// <summary>Reflected form of the IEEE 802.3 CRC-32 polynomial.</summary>
    public const uint kDefaultPolynomial = 0xEDB88320u;

    /// <summary>The customary starting value of the CRC register.</summary>
    public const uint kDefaultSeed = 0xFFFFFFFFu;

    private const int CrcHeaderSize = 8;
    private const int SliceCount = 16;

    // Built on first use; the holder's type initialiser runs once even when two threads race for it.
    private static class DefaultCrcTables
    {
        internal static readonly uint[] Table = BuildTable(kDefaultPolynomial);

        // Slicing-by-16 companions of the same table: the register value after each group is identical
        // to the byte-at-a-time loop, sixteen bytes per iteration.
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
        var slices = new uint[SliceCount * 256];
        table.CopyTo(slices, 0);
        for (int k = 1; k < SliceCount; k++)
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
        if (ReferenceEquals(table, _defaultTable) && data.Length >= SliceCount)
            h = CalculateHashSliced(DefaultCrcTables.Slices, h, ref data);
        foreach (byte b in data)
            h = (h >> 8) ^ table[(h ^ b) & 0xFF];
        return h;
    }

    // Consumes whole 16-byte groups and leaves the tail in data for the byte loop. Indexes are masked to
    // a byte, so every table read stays inside its 256-entry slice without a bounds check.
    private static uint CalculateHashSliced(uint[] slices, uint h, ref ReadOnlySpan<byte> data)
    {
        ref uint t = ref MemoryMarshal.GetArrayDataReference(slices);
        ref byte p = ref MemoryMarshal.GetReference(data);
        int groups = data.Length / SliceCount;
        for (int g = 0; g < groups; g++)
        {
            uint w0 = ReadLittleEndian(ref p, 0) ^ h;
            uint w1 = ReadLittleEndian(ref p, 4);
            uint w2 = ReadLittleEndian(ref p, 8);
            uint w3 = ReadLittleEndian(ref p, 12);
            // Balanced XOR tree, with the words that do not depend on h combined off the critical path.
            uint rest = ((Slice(ref t, 11, w1) ^ Slice(ref t, 10, w1 >> 8)) ^ (Slice(ref t, 9, w1 >> 16) ^ Slice(ref t, 8, w1 >> 24)))
                      ^ ((Slice(ref t, 7, w2) ^ Slice(ref t, 6, w2 >> 8)) ^ (Slice(ref t, 5, w2 >> 16) ^ Slice(ref t, 4, w2 >> 24)))
                      ^ ((Slice(ref t, 3, w3) ^ Slice(ref t, 2, w3 >> 8)) ^ (Slice(ref t, 1, w3 >> 16) ^ Slice(ref t, 0, w3 >> 24)));
            h = ((Slice(ref t, 15, w0) ^ Slice(ref t, 14, w0 >> 8)) ^ (Slice(ref t, 13, w0 >> 16) ^ Slice(ref t, 12, w0 >> 24))) ^ rest;
            p = ref Unsafe.Add(ref p, SliceCount);
        }
        data = data[(groups * SliceCount)..];
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadLittleEndian(ref byte p, int offset)
    {
        uint w = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, offset));
        return BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Slice(ref uint tables, int slice, uint value) =>
        Unsafe.Add(ref Unsafe.Add(ref tables, slice * 256), (nuint)(byte)value);
}
