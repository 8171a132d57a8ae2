using System.Globalization;

namespace LuaBinding.Json;

/// <summary>
/// Writes doubles the way C's <c>printf("%.&lt;precision&gt;g")</c> does: lower-case exponent with a
/// sign and at least two digits, trailing zeros removed. .NET's "G" differs in exponent style and
/// in where it switches to exponent form, so the digits come from "E" and are laid out here.
/// </summary>
internal static class NumberFormat
{
    public const int MaxLength = 32;

    private static readonly string[] ExponentFormats =
        Enumerable.Range(0, JsonConfig.MaxPrecision).Select(p => "E" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static readonly double[] PowersOfTen =
        Enumerable.Range(0, JsonConfig.MaxPrecision + 1).Select(p => Math.Pow(10, p)).ToArray();

    /// <summary>Formats a finite <paramref name="value"/>; <paramref name="destination"/> holds at least <see cref="MaxLength"/> bytes.</summary>
    public static int FormatFinite(double value, int precision, Span<byte> destination)
    {
        if (value == 0)
        {
            if (double.IsNegative(value)) { destination[0] = (byte)'-'; destination[1] = (byte)'0'; return 2; }
            destination[0] = (byte)'0';
            return 1;
        }

        // Integers with at most `precision` digits print exactly.
        if (Math.Abs(value) < PowersOfTen[precision] && Math.Floor(value) == value)
        {
            ((long)value).TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }

        if (TryFormatShortDecimal(value, precision, destination, out int shortLength)) return shortLength;

        Span<byte> scientific = stackalloc byte[MaxLength];
        value.TryFormat(scientific, out int length, ExponentFormats[precision - 1], CultureInfo.InvariantCulture);
        return Layout(scientific[..length], precision, destination);
    }

    // Values such as 1024.5 or 0.25: when value * 10^k rounds to an integer N of at most `precision`
    // digits, N / 10^k lies within 2^-53 relative of the value, far inside half a unit of the
    // precision-th digit, so it is exactly what printf would print (fixed form, as 1e-4 <= |v| < 10^p).
    private static bool TryFormatShortDecimal(double value, int precision, Span<byte> destination, out int length)
    {
        length = 0;
        double magnitude = Math.Abs(value);
        if (magnitude < 1e-4) return false;
        for (int k = 1; k < precision; k++)
        {
            double scaled = magnitude * PowersOfTen[k];
            if (scaled >= PowersOfTen[precision]) return false;
            if (Math.Floor(scaled) != scaled) continue;

            long digits = (long)scaled;
            while (digits % 10 == 0) { digits /= 10; k--; }
            Span<byte> text = stackalloc byte[JsonConfig.MaxPrecision + 1];
            digits.TryFormat(text, out int count, default, CultureInfo.InvariantCulture);
            int pos = 0;
            if (value < 0) destination[pos++] = (byte)'-';
            if (k == 0)
            {
                text[..count].CopyTo(destination[pos..]);
                pos += count;
            }
            else if (count <= k)
            {
                destination[pos++] = (byte)'0';
                destination[pos++] = (byte)'.';
                for (int z = count; z < k; z++) destination[pos++] = (byte)'0';
                text[..count].CopyTo(destination[pos..]);
                pos += count;
            }
            else
            {
                text[..(count - k)].CopyTo(destination[pos..]);
                pos += count - k;
                destination[pos++] = (byte)'.';
                text[(count - k)..count].CopyTo(destination[pos..]);
                pos += k;
            }
            length = pos;
            return true;
        }
        return false;
    }

    // scientific is "[-]d[.ddd]E(+|-)ddd" with exactly `precision` digits.
    private static int Layout(ReadOnlySpan<byte> scientific, int precision, Span<byte> destination)
    {
        int pos = 0, at = 0;
        if (scientific[0] == '-') { destination[pos++] = (byte)'-'; at = 1; }

        Span<byte> digits = stackalloc byte[JsonConfig.MaxPrecision];
        int count = 0;
        for (; scientific[at] != 'E'; at++)
            if (scientific[at] != '.') digits[count++] = scientific[at];

        bool negativeExponent = scientific[at + 1] == '-';
        int exponent = 0;
        for (at += 2; at < scientific.Length; at++) exponent = exponent * 10 + (scientific[at] - '0');
        if (negativeExponent) exponent = -exponent;

        int significant = count;
        while (significant > 1 && digits[significant - 1] == '0') significant--;

        if (exponent < -4 || exponent >= precision)
        {
            destination[pos++] = digits[0];
            if (significant > 1)
            {
                destination[pos++] = (byte)'.';
                for (int i = 1; i < significant; i++) destination[pos++] = digits[i];
            }
            destination[pos++] = (byte)'e';
            destination[pos++] = negativeExponent ? (byte)'-' : (byte)'+';
            int magnitude = Math.Abs(exponent);
            if (magnitude >= 100) destination[pos++] = (byte)('0' + magnitude / 100);
            destination[pos++] = (byte)('0' + magnitude / 10 % 10);
            destination[pos++] = (byte)('0' + magnitude % 10);
            return pos;
        }

        if (exponent >= 0)
        {
            for (int i = 0; i <= exponent; i++) destination[pos++] = digits[i];
            if (significant > exponent + 1)
            {
                destination[pos++] = (byte)'.';
                for (int i = exponent + 1; i < significant; i++) destination[pos++] = digits[i];
            }
            return pos;
        }

        destination[pos++] = (byte)'0';
        destination[pos++] = (byte)'.';
        for (int i = -1; i > exponent; i--) destination[pos++] = (byte)'0';
        for (int i = 0; i < significant; i++) destination[pos++] = digits[i];
        return pos;
    }
}
