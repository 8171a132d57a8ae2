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

    /// <summary>Reads a count and that many bytes; bytes missing at the stream's end read as zero.</summary>
    public static string ReadString(Stream inStream)
    {
        int count = ReadInt(inStream);
        if (count < 0)
            throw new OverflowException($"Failed to read string: the byte count {count} is negative.");
        if (count == 0)
            return string.Empty;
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
}
