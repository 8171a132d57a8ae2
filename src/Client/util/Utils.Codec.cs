using System.Buffers.Binary;

// Field codec: little-endian numbers, no tags, no padding; fields follow one another as written.
public static partial class Utils
{
    public static void WriteBoolean(Stream inStream, bool inData)
    {
        RequireStream(inStream);
        inStream.WriteByte(inData ? (byte)1 : (byte)0);
    }

    public static bool ReadBoolean(Stream inStream)
    {
        Span<byte> buf = stackalloc byte[1];
        ReadField(inStream, buf);
        return buf[0] != 0;
    }

    public static void WriteUShort(Stream inStream, ushort inData)
    {
        Span<byte> buf = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(buf, inData);
        WriteField(inStream, buf);
    }

    public static ushort ReadUShort(Stream inStream)
    {
        Span<byte> buf = stackalloc byte[2];
        ReadField(inStream, buf);
        return BinaryPrimitives.ReadUInt16LittleEndian(buf);
    }

    public static void WriteShort(Stream inStream, short inData) => WriteUShort(inStream, (ushort)inData);

    public static short ReadShort(Stream inStream) => (short)ReadUShort(inStream);

    public static void WriteUInt(Stream inStream, uint inData)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(buf, inData);
        WriteField(inStream, buf);
    }

    public static uint ReadUInt(Stream inStream)
    {
        Span<byte> buf = stackalloc byte[4];
        ReadField(inStream, buf);
        return BinaryPrimitives.ReadUInt32LittleEndian(buf);
    }

    public static void WriteInt(Stream inStream, int inData) => WriteUInt(inStream, (uint)inData);

    public static int ReadInt(Stream inStream) => (int)ReadUInt(inStream);

    public static void WriteULong(Stream inStream, ulong inData)
    {
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(buf, inData);
        WriteField(inStream, buf);
    }

    public static ulong ReadULong(Stream inStream)
    {
        Span<byte> buf = stackalloc byte[8];
        ReadField(inStream, buf);
        return BinaryPrimitives.ReadUInt64LittleEndian(buf);
    }

    public static void WriteLong(Stream inStream, long inData) => WriteULong(inStream, (ulong)inData);

    public static long ReadLong(Stream inStream) => (long)ReadULong(inStream);

    public static void WriteFloat(Stream inStream, float inData) =>
        WriteUInt(inStream, BitConverter.SingleToUInt32Bits(inData));

    public static float ReadFloat(Stream inStream) => BitConverter.UInt32BitsToSingle(ReadUInt(inStream));

    public static void WriteDouble(Stream inStream, double inData) =>
        WriteULong(inStream, BitConverter.DoubleToUInt64Bits(inData));

    public static double ReadDouble(Stream inStream) => BitConverter.UInt64BitsToDouble(ReadULong(inStream));

    /// <summary>Writes true and the value when it is above zero; false alone for zero, negatives and NaN.</summary>
    public static void WriteFloatIfLargerThanZero(Stream inStream, float inData)
    {
        bool present = inData > 0f;
        WriteBoolean(inStream, present);
        if (present)
            WriteFloat(inStream, inData);
    }

    public static float ReadFloatIfLargerThanZero(Stream inStream) =>
        ReadBoolean(inStream) ? ReadFloat(inStream) : 0f;

    /// <summary>Writes the whole content of <paramref name="inSrc"/>, wherever its position is.</summary>
    public static void WriteBuffer(Stream inDest, MemoryStream inSrc)
    {
        RequireStream(inDest);
        RequireStream(inSrc);
        inSrc.WriteTo(inDest);
    }

    private static void WriteField(Stream inStream, ReadOnlySpan<byte> bytes)
    {
        RequireStream(inStream);
        inStream.Write(bytes);
    }

    // Keeps reading until the field is full or the stream ends: a stream that hands out data in pieces
    // (a pipe, a socket) must not leave a field half-read. Bytes missing at the end stay zero.
    private static void ReadField(Stream inStream, Span<byte> field)
    {
        RequireStream(inStream);
        field.Clear();
        inStream.ReadAtLeast(field, field.Length, throwOnEndOfStream: false);
    }

    private static void RequireStream(Stream? stream)
    {
        if (stream is null)
            throw new ArgumentNullException(null, "Failed to run the field codec: the stream is absent.");
    }
}
