using System.Globalization;
using System.Text;

namespace LuaBinding.Debugging;

/// <summary>
/// The debug protocol's framing: a header block ("Content-Length: N", lines ending in CRLF, an empty
/// line) and N bytes of JSON. Both sides are bounded, so a peer that never ends its header or names a
/// huge body is refused instead of filling memory.
/// </summary>
public static class DapFraming
{
    /// <summary>Longest header block read (a real client sends about 25 bytes).</summary>
    public const int MaxHeaderBytes = 1024;

    /// <summary>Largest message body accepted: 1 MiB (a setBreakpoints of a big file is a few kilobytes).</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// Reads one message body; null when the stream ended cleanly between messages.
    /// </summary>
    /// <exception cref="InvalidDataException">The header is malformed, too long, or names a body out of bounds; the stream cannot be read on.</exception>
    /// <exception cref="EndOfStreamException">The stream ended inside a message.</exception>
    public static byte[]? Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int? length = null;
        var line = new List<byte>(64);
        int headerBytes = 0;
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                if (headerBytes == 0) return null;
                throw new EndOfStreamException("the connection ended inside a message header");
            }
            if (++headerBytes > MaxHeaderBytes)
                throw new InvalidDataException("the message header is longer than " + MaxHeaderBytes + " bytes");
            if (b != '\n')
            {
                line.Add((byte)b);
                continue;
            }
            if (line.Count > 0 && line[^1] == '\r') line.RemoveAt(line.Count - 1);
            if (line.Count == 0)
            {
                if (length is null) throw new InvalidDataException("the message header has no Content-Length");
                break;
            }
            string text = Encoding.ASCII.GetString(line.ToArray());
            line.Clear();
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) throw new InvalidDataException("a header line has no name: '" + Shorten(text) + "'");
            if (!text[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            string value = text[(colon + 1)..].Trim();
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                throw new InvalidDataException("the Content-Length is not a whole number: '" + Shorten(value) + "'");
            if (n > MaxBodyBytes) throw new InvalidDataException("the message body of " + n + " bytes is larger than " + MaxBodyBytes);
            length = n;
        }
        byte[] body = new byte[length.Value];
        stream.ReadExactly(body);
        return body;
    }

    /// <summary>The header and the body, ready to write.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        byte[] header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
        byte[] message = new byte[header.Length + body.Length];
        header.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(header.Length));
        return message;
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
