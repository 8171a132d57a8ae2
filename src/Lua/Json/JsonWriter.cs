using System.Buffers;
using System.Runtime.CompilerServices;

namespace LuaBinding.Json;

/// <summary>Growable byte buffer that the encoder writes JSON text into.</summary>
internal sealed class JsonWriter
{
    private const int InitialCapacity = 1024;

    // Bytes written as a two-character escape or as \u00xx; everything else is copied as is.
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\', (byte)'/', 0x7F]);

    private static ReadOnlySpan<byte> HexDigits => "0123456789abcdef"u8;

    private byte[] _buffer = new byte[InitialCapacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(byte value)
    {
        if (Length == _buffer.Length) Grow(1);
        _buffer[Length++] = value;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_buffer.Length - Length < bytes.Length) Grow(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Reserves <paramref name="count"/> bytes and returns them for the caller to fill; see <see cref="Advance"/>.</summary>
    public Span<byte> Reserve(int count)
    {
        if (_buffer.Length - Length < count) Grow(count);
        return _buffer.AsSpan(Length, count);
    }

    public void Advance(int count) => Length += count;

    /// <summary>Writes <paramref name="text"/> as a quoted JSON string, escaped byte by byte (no UTF-8 check).</summary>
    public void AppendQuoted(ReadOnlySpan<byte> text)
    {
        Append((byte)'"');
        while (!text.IsEmpty)
        {
            int run = text.IndexOfAny(NeedsEscape);
            if (run < 0) { Append(text); break; }
            Append(text[..run]);
            AppendEscape(text[run]);
            text = text[(run + 1)..];
        }
        Append((byte)'"');
    }

    private void AppendEscape(byte b)
    {
        Span<byte> out6 = Reserve(6);
        out6[0] = (byte)'\\';
        byte shortForm = b switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'/' => (byte)'/',
            8 => (byte)'b',
            9 => (byte)'t',
            10 => (byte)'n',
            12 => (byte)'f',
            13 => (byte)'r',
            _ => 0,
        };
        if (shortForm != 0)
        {
            out6[1] = shortForm;
            Advance(2);
            return;
        }
        out6[1] = (byte)'u';
        out6[2] = (byte)'0';
        out6[3] = (byte)'0';
        out6[4] = HexDigits[b >> 4];
        out6[5] = HexDigits[b & 0xF];
        Advance(6);
    }

    private void Grow(int needed)
    {
        long target = Math.Max((long)_buffer.Length * 2, (long)Length + needed);
        if (target > Array.MaxLength) target = Math.Max(Array.MaxLength, Length + needed);
        Array.Resize(ref _buffer, (int)target);
    }
}
