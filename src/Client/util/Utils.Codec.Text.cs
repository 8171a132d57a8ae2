using System.Buffers;
using System.Text;

public static partial class Utils
{
    /// <summary>The text encoding of codec strings: UTF-8, on the writing and the reading side alike.</summary>
    public static readonly Encoding CodecTextEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One UTF-16 code unit, two bytes.</summary>
    public static void WriteChar(Stream inStream, char inData) => WriteUShort(inStream, inData);

    public static char ReadChar(Stream inStream) => (char)ReadUShort(inStream);

    /// <summary>A signed 32-bit byte count, then the UTF-8 bytes of the text.</summary>
    public static void WriteString(Stream inStream, string inData)
    {
        RequireStream(inStream);
        ArgumentNullException.ThrowIfNull(inData);
        byte[] bytes = CodecTextEncoding.GetBytes(inData);
        WriteInt(inStream, bytes.Length);
        inStream.Write(bytes);
    }

    /// <summary>The default of <see cref="MaxCodecStringBytes"/>: 10 MiB, the largest frame the network carries.</summary>
    public const int DefaultMaxCodecStringBytes = 10_485_760;

    private static int s_maxCodecStringBytes = DefaultMaxCodecStringBytes;

    /// <summary>The largest byte count <see cref="ReadString"/> accepts from a stream that cannot tell its remaining length.</summary>
    public static int MaxCodecStringBytes
    {
        get => Volatile.Read(ref s_maxCodecStringBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref s_maxCodecStringBytes, value);
        }
    }

    /// <summary>
    /// Reads a count and that many bytes. The count must fit the bytes the stream has left, or
    /// <see cref="MaxCodecStringBytes"/> where the stream cannot tell; within that bound, bytes missing at
    /// the stream's end read as zero.
    /// </summary>
    public static string ReadString(Stream inStream)
    {
        int count = ReadInt(inStream);
        if (count < 0)
            throw new OverflowException($"Failed to read string: the byte count {count} is negative.");
        if (count == 0)
            return string.Empty;
        long? left = RemainingBytes(inStream);
        if (left is { } remaining && count > remaining)
            throw new InvalidDataException($"Failed to read string: the byte count {count} is more than the {remaining} bytes left in the stream.");
        if (left is null && count > MaxCodecStringBytes)
            throw new InvalidDataException($"Failed to read string: the byte count {count} is more than the largest string, {MaxCodecStringBytes} bytes.");
        byte[] bytes = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Span<byte> text = bytes.AsSpan(0, count);
            ReadField(inStream, text);
            return CodecTextEncoding.GetString(text);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static long? RemainingBytes(Stream stream)
    {
        try
        {
            return stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }
}
