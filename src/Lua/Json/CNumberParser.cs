using System.Globalization;

namespace LuaBinding.Json;

/// <summary>
/// Reads a number the way C's <c>strtod</c> does: the longest valid prefix of a decimal or
/// hexadecimal float, or <c>inf</c>/<c>infinity</c>/<c>nan</c> in any case, with an optional sign.
/// Decimal conversion is .NET's, which rounds correctly like glibc; overflow gives ±inf.
/// </summary>
internal static class CNumberParser
{
    /// <summary>Returns the number of bytes consumed, 0 when no number starts <paramref name="text"/>.</summary>
    public static int Parse(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (i < text.Length && (text[i] == '+' || text[i] == '-')) negative = text[i++] == '-';

        if (MatchIgnoreCase(text, i, "inf"u8))
        {
            i += 3;
            if (MatchIgnoreCase(text, i, "inity"u8)) i += 5;
            value = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return i;
        }
        if (MatchIgnoreCase(text, i, "nan"u8))
        {
            i += 3;
            if (i < text.Length && text[i] == '(')
            {
                int j = i + 1;
                while (j < text.Length && (char.IsAsciiLetterOrDigit((char)text[j]) || text[j] == '_')) j++;
                if (j < text.Length && text[j] == ')') i = j + 1;
            }
            // C's strtod gives a quiet NaN with the sign of the text; .NET's double.NaN has the sign bit set.
            value = BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000);
            return i;
        }

        if (i + 1 < text.Length && text[i] == '0' && (text[i + 1] | 0x20) == 'x')
        {
            int end = ParseHex(text, i + 2, out value);
            if (end > 0)
            {
                if (negative) value = -value;
                return end;
            }
        }

        return ParseDecimal(text, i, negative, out value);
    }

    private static readonly double[] ExactPowersOfTen =
        Enumerable.Range(0, 23).Select(p => double.Parse("1e" + p, CultureInfo.InvariantCulture)).ToArray();

    private static int ParseDecimal(ReadOnlySpan<byte> text, int start, bool negative, out double value)
    {
        value = 0;
        int i = start;
        int digits = 0, significant = 0, exponent10 = 0;
        ulong mantissa = 0;
        bool point = false;
        for (; i < text.Length; i++)
        {
            byte c = text[i];
            if (c == '.' && !point) { point = true; continue; }
            if (!char.IsAsciiDigit((char)c)) break;
            digits++;
            if (mantissa == 0 && c == '0') { if (point) exponent10--; continue; }
            if (++significant <= 19) mantissa = mantissa * 10 + (ulong)(c - '0');
            if (point) exponent10--;
        }
        if (digits == 0) return 0;

        if (i < text.Length && (text[i] | 0x20) == 'e')
        {
            int j = i + 1;
            bool negativeExponent = false;
            if (j < text.Length && (text[j] == '+' || text[j] == '-')) negativeExponent = text[j++] == '-';
            if (j < text.Length && char.IsAsciiDigit((char)text[j]))
            {
                int e = 0;
                for (; j < text.Length && char.IsAsciiDigit((char)text[j]); j++)
                    if (e < 100_000) e = e * 10 + (text[j] - '0');
                exponent10 += negativeExponent ? -e : e;
                i = j;
            }
        }

        // Exact mantissa and power of ten: one correctly rounded operation gives the right double.
        if (mantissa == 0)
        {
            value = negative ? -0.0 : 0.0;
            return i;
        }
        if (significant <= 15 && exponent10 >= -22 && exponent10 <= 22)
        {
            double m = mantissa;
            value = exponent10 < 0 ? m / ExactPowersOfTen[-exponent10] : m * ExactPowersOfTen[exponent10];
            if (negative) value = -value;
            return i;
        }

        // text[..i] still holds the sign, so "-0.0" stays negative.
        value = double.Parse(text[..i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return i;
    }

    // Parses hex digits (with an optional point and binary exponent) after "0x"; 0 when there are none.
    private static int ParseHex(ReadOnlySpan<byte> text, int i, out double value)
    {
        value = 0;
        ulong mantissa = 0;
        long exponent = 0;
        bool any = false, sticky = false;

        for (; i < text.Length && HexValue(text[i]) is int h and >= 0; i++)
        {
            any = true;
            if (mantissa >> 60 == 0) mantissa = mantissa * 16 + (ulong)h;
            else { exponent += 4; sticky |= h != 0; }
        }
        if (i < text.Length && text[i] == '.')
        {
            int j = i + 1;
            for (; j < text.Length && HexValue(text[j]) is int h and >= 0; j++)
            {
                any = true;
                if (mantissa >> 60 == 0) { mantissa = mantissa * 16 + (ulong)h; exponent -= 4; }
                else sticky |= h != 0;
            }
            if (any) i = j;
        }
        if (!any) return 0;

        if (i < text.Length && (text[i] | 0x20) == 'p')
        {
            int j = i + 1;
            bool negativeExponent = false;
            if (j < text.Length && (text[j] == '+' || text[j] == '-')) negativeExponent = text[j++] == '-';
            if (j < text.Length && char.IsAsciiDigit((char)text[j]))
            {
                long e = 0;
                for (; j < text.Length && char.IsAsciiDigit((char)text[j]); j++)
                    if (e < 100_000) e = e * 10 + (text[j] - '0');
                exponent += negativeExponent ? -e : e;
                i = j;
            }
        }

        if (sticky) mantissa |= 1;
        value = mantissa == 0 ? 0 : Math.ScaleB((double)mantissa, (int)Math.Clamp(exponent, -100_000, 100_000));
        return i;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static bool MatchIgnoreCase(ReadOnlySpan<byte> text, int at, ReadOnlySpan<byte> lowerWord)
    {
        if (text.Length - at < lowerWord.Length) return false;
        for (int k = 0; k < lowerWord.Length; k++)
            if ((text[at + k] | 0x20) != lowerWord[k]) return false;
        return true;
    }
}
