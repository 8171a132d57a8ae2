using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Json;

/// <summary>
/// Splits JSON text into tokens with lua-cjson's leniency: only space, tab, LF and CR are
/// whitespace, a NUL byte ends the input, literals need no delimiter after them, numbers follow
/// strtod, and strings pass raw control bytes and invalid UTF-8 through.
/// </summary>
internal unsafe struct JsonTokenizer
{
    private static readonly JsonTokenType[] CharTokens = BuildCharTokens();
    private static readonly byte[] EscapeChars = BuildEscapeChars();
    private static readonly SearchValues<byte> StringSpecial = SearchValues.Create("\"\\\0"u8);

    // Decoded strings with escapes are built here; pinned so tokens can point into it.
    [ThreadStatic] private static byte[]? t_scratch;
    private const int KeptScratchLimit = 64 * 1024;

    private readonly byte* _data;
    private readonly int _length;
    private readonly bool _invalidNumbers;
    private byte* _scratch;
    private byte[]? _scratchArray;

    public int Position;

    /// <param name="data">Text with a NUL byte at <c>data[length]</c>, as Lua strings have.</param>
    public JsonTokenizer(byte* data, int length, bool invalidNumbers)
    {
        _data = data;
        _length = length;
        _invalidNumbers = invalidNumbers;
        Position = 0;
    }

    /// <summary>Drops a scratch buffer that grew for one large document.</summary>
    public static void TrimScratch()
    {
        if (t_scratch is { Length: > KeptScratchLimit }) t_scratch = null;
    }

    public void Next(ref JsonToken token)
    {
        JsonTokenType type;
        byte ch;
        while (true)
        {
            ch = _data[Position];
            type = CharTokens[ch];
            if (type != JsonTokenType.Whitespace) break;
            Position++;
        }

        token.Index = Position;
        token.Type = type;
        switch (type)
        {
            case JsonTokenType.Error:
                SetError(ref token, "invalid token");
                return;
            case JsonTokenType.End:
                return;
            case JsonTokenType.Unknown:
                break;
            default:
                Position++;
                return;
        }

        if (ch == '"')
        {
            NextString(ref token);
        }
        else if (ch == '-' || (ch >= '0' && ch <= '9'))
        {
            if (!_invalidNumbers && IsInvalidNumber()) SetError(ref token, "invalid number");
            else NextNumber(ref token);
        }
        else if (Matches("true"u8))
        {
            token.Type = JsonTokenType.Boolean;
            token.Boolean = true;
            Position += 4;
        }
        else if (Matches("false"u8))
        {
            token.Type = JsonTokenType.Boolean;
            token.Boolean = false;
            Position += 5;
        }
        else if (Matches("null"u8))
        {
            token.Type = JsonTokenType.Null;
            Position += 4;
        }
        else if (_invalidNumbers && IsInvalidNumber())
        {
            // Only inf, nan and "+" get here, so other bad words still read as "invalid token".
            NextNumber(ref token);
        }
        else
        {
            SetError(ref token, "invalid token");
        }
    }

    private void SetError(ref JsonToken token, string text)
    {
        token.Type = JsonTokenType.Error;
        token.Index = Position;
        token.ErrorText = text;
    }

    private readonly bool Matches(ReadOnlySpan<byte> word) =>
        _length - Position >= word.Length && new ReadOnlySpan<byte>(_data + Position, word.Length).SequenceEqual(word);

    private readonly ReadOnlySpan<byte> Rest => new(_data + Position, _length - Position);

    // Forms that strict JSON forbids: a leading "+", leading zeros, hexadecimal, inf and nan.
    private readonly bool IsInvalidNumber()
    {
        ReadOnlySpan<byte> p = Rest;
        int i = 0;
        if (p.Length > 0 && p[0] == '+') return true;
        if (i < p.Length && p[i] == '-') i++;
        byte c = i < p.Length ? p[i] : (byte)0;
        if (c == '0')
        {
            byte c2 = i + 1 < p.Length ? p[i + 1] : (byte)0;
            return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
        }
        if (c <= '9') return false;
        return StartsWithIgnoreCase(p[i..], "inf"u8) || StartsWithIgnoreCase(p[i..], "nan"u8);
    }

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerWord)
    {
        if (text.Length < lowerWord.Length) return false;
        for (int k = 0; k < lowerWord.Length; k++)
            if ((text[k] | 0x20) != lowerWord[k]) return false;
        return true;
    }

    private void NextNumber(ref JsonToken token)
    {
        int consumed = CNumberParser.Parse(Rest, out double value);
        if (consumed == 0)
        {
            SetError(ref token, "invalid number");
            return;
        }
        token.Type = JsonTokenType.Number;
        token.Number = value;
        token.IsInteger = TryInteger(Rest[..consumed], out token.Integer);
        Position += consumed;
    }

    // A JSON integer literal (-?(0|[1-9][0-9]*)) that fits in 64 bits; "-0" stays a float to keep its sign.
    private static bool TryInteger(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        int i = negative ? 1 : 0;
        int digits = text.Length - i;
        if (digits is 0 or > 19 || (text[i] == '0' && digits > 1)) return false;
        ulong magnitude = 0;
        for (; i < text.Length; i++)
        {
            uint d = (uint)(text[i] - '0');
            if (d > 9) return false;
            magnitude = magnitude * 10 + d;
        }
        // Nineteen digits cannot overflow 64 unsigned bits; the signed range is checked here.
        if (negative)
        {
            if (magnitude == 0 || magnitude > 1UL << 63) return false;
            value = unchecked(-(long)magnitude);
            return true;
        }
        if (magnitude > long.MaxValue) return false;
        value = (long)magnitude;
        return true;
    }

    private void NextString(ref JsonToken token)
    {
        Position++;
        int start = Position;
        ReadOnlySpan<byte> rest = Rest;
        int stop = rest.IndexOfAny(StringSpecial);
        if (stop >= 0 && rest[stop] == '"')
        {
            token.Type = JsonTokenType.String;
            token.Text = _data + start;
            token.TextLength = stop;
            Position += stop + 1;
            return;
        }
        if (stop < 0 || rest[stop] == 0)
        {
            Position += stop < 0 ? rest.Length : stop;
            SetError(ref token, "unexpected end of string");
            return;
        }

        // Escapes: copy the plain run, then decode escape by escape.
        byte* output = Scratch(_length - start);
        Buffer.MemoryCopy(_data + start, output, stop, stop);
        int written = stop;
        Position += stop;
        while (true)
        {
            byte ch = _data[Position];
            if (ch == '"') break;
            if (ch == 0)
            {
                SetError(ref token, "unexpected end of string");
                return;
            }
            if (ch != '\\')
            {
                output[written++] = ch;
                Position++;
                continue;
            }

            byte escaped = EscapeChars[_data[Position + 1]];
            if (escaped == 'u')
            {
                int n = DecodeUnicodeEscape(output + written);
                if (n == 0)
                {
                    SetError(ref token, "invalid unicode escape code");
                    return;
                }
                written += n;
                continue;
            }
            if (escaped == 0)
            {
                SetError(ref token, "invalid escape code");
                return;
            }
            output[written++] = escaped;
            Position += 2;
        }
        Position++;
        token.Type = JsonTokenType.String;
        token.Text = output;
        token.TextLength = written;
    }

    // At "\u": writes the UTF-8 of the escape (or surrogate pair) and moves past it; 0 when malformed.
    private int DecodeUnicodeEscape(byte* output)
    {
        int codepoint = Hex4(Position + 2);
        if (codepoint < 0) return 0;
        int escapeLength = 6;
        if ((codepoint & 0xF800) == 0xD800)
        {
            if ((codepoint & 0x400) != 0) return 0;
            if (Position + 7 >= _length || _data[Position + 6] != '\\' || _data[Position + 7] != 'u') return 0;
            int low = Hex4(Position + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return 0;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLength = 12;
        }
        Position += escapeLength;
        return WriteUtf8(codepoint, output);
    }

    private readonly int Hex4(int at)
    {
        if (_length - at < 4) return -1;
        int value = 0;
        for (int k = 0; k < 4; k++)
        {
            int h = HexValue(_data[at + k]);
            if (h < 0) return -1;
            value = value << 4 | h;
        }
        return value;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static int WriteUtf8(int codepoint, byte* output)
    {
        if (codepoint < 0x80)
        {
            output[0] = (byte)codepoint;
            return 1;
        }
        if (codepoint < 0x800)
        {
            output[0] = (byte)(0xC0 | codepoint >> 6);
            output[1] = (byte)(0x80 | codepoint & 0x3F);
            return 2;
        }
        if (codepoint < 0x10000)
        {
            output[0] = (byte)(0xE0 | codepoint >> 12);
            output[1] = (byte)(0x80 | codepoint >> 6 & 0x3F);
            output[2] = (byte)(0x80 | codepoint & 0x3F);
            return 3;
        }
        output[0] = (byte)(0xF0 | codepoint >> 18);
        output[1] = (byte)(0x80 | codepoint >> 12 & 0x3F);
        output[2] = (byte)(0x80 | codepoint >> 6 & 0x3F);
        output[3] = (byte)(0x80 | codepoint & 0x3F);
        return 4;
    }

    // A decoded string is never longer than the text it came from.
    private byte* Scratch(int size)
    {
        if (_scratch != null && _scratchArray!.Length >= size) return _scratch;
        byte[]? array = t_scratch;
        if (array == null || array.Length < size)
        {
            array = GC.AllocateUninitializedArray<byte>(Math.Max(size, 256), pinned: true);
            t_scratch = array;
        }
        _scratchArray = array;
        _scratch = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        return _scratch;
    }

    private static JsonTokenType[] BuildCharTokens()
    {
        var table = new JsonTokenType[256];
        Array.Fill(table, JsonTokenType.Error);
        table['{'] = JsonTokenType.ObjectBegin;
        table['}'] = JsonTokenType.ObjectEnd;
        table['['] = JsonTokenType.ArrayBegin;
        table[']'] = JsonTokenType.ArrayEnd;
        table[','] = JsonTokenType.Comma;
        table[':'] = JsonTokenType.Colon;
        table[0] = JsonTokenType.End;
        table[' '] = table['\t'] = table['\n'] = table['\r'] = JsonTokenType.Whitespace;
        foreach (char c in "fiInNt\"+-0123456789") table[c] = JsonTokenType.Unknown;
        return table;
    }

    private static byte[] BuildEscapeChars()
    {
        var table = new byte[256];
        table['"'] = (byte)'"';
        table['\\'] = (byte)'\\';
        table['/'] = (byte)'/';
        table['b'] = (byte)'\b';
        table['f'] = (byte)'\f';
        table['n'] = (byte)'\n';
        table['r'] = (byte)'\r';
        table['t'] = (byte)'\t';
        table['u'] = (byte)'u';
        return table;
    }
}
