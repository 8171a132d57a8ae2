using System.Buffers;
using System.Runtime.CompilerServices;

namespace LuaBinding.Json;

/// <summary>
/// Growable byte buffer that the encoder writes JSON text into. Its growth counts against the memory
/// limit of the runtime it writes for (<see cref="Begin"/>), so a script cannot make the host buffer
/// more than the limit; <see cref="End"/> gives the count back and drops a buffer grown past
/// <see cref="KeptCapacity"/>, so no large buffer outlives the call.
/// </summary>
internal sealed class JsonWriter
{
    private const int InitialCapacity = 1024;

    /// <summary>The largest buffer kept between calls.</summary>
    public const int KeptCapacity = 64 * 1024;

    // Bytes written as a two-character escape or as \u00xx; everything else is copied as is.
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\', (byte)'/', 0x7F]);

    private static ReadOnlySpan<byte> HexDigits => "0123456789abcdef"u8;

    private byte[] _buffer = new byte[InitialCapacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    private MemoryHold _hold;

    /// <summary>Empties the buffer for an encode on behalf of a script of <paramref name="state"/>.</summary>
    public void Begin(IntPtr state)
    {
        Length = 0;
        _hold.Attach(state);
    }

    /// <summary>Ends the call: the growth stops counting, and a large buffer goes.</summary>
    public void End()
    {
        _hold.Release();
        Length = 0;
        if (_buffer.Length > KeptCapacity) _buffer = new byte[InitialCapacity];
    }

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

    // Throws InsufficientMemoryException ("not enough memory") past the limit or past one array.
    private void Grow(int needed)
    {
        long required = (long)Length + needed;
        if (required > Array.MaxLength) throw LuaMemoryBudget.Exhausted();
        long target = Math.Clamp((long)_buffer.Length * 2, required, Array.MaxLength);
        // Old and new buffer both live while the bytes are copied.
        _hold.Resize(_buffer.Length + target);
        Array.Resize(ref _buffer, (int)target);
        _hold.Resize(target);
    }
}
