/*
 * Converts colours to and from text. TryParse looks up text without a leading '#' in a name table
 * and packs hex digits into one RRGGBBAA number, which it then splits into bytes. Format goes the
 * other way, channel by channel, and writes no '#', so its result needs one put in front before
 * TryParse reads it as hex.
 */
using System.Globalization;
using Engine;

/// <summary>HTML-style colour strings: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and a set of colour names.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Keys match in any letter case, but spaces are not trimmed: "Red" is found, " red" is not.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["cyan"] = new(0, 1, 1), ["blue"] = new(0, 0, 1), ["darkblue"] = Bytes(0x00, 0x00, 0xA0),
        ["lightblue"] = Bytes(0xAD, 0xD8, 0xE6), ["purple"] = Bytes(0x80, 0x00, 0x80), ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0), ["fuchsia"] = new(1, 0, 1), ["magenta"] = new(1, 0, 1), ["white"] = new(1, 1, 1),
        ["silver"] = Bytes(0xC0, 0xC0, 0xC0), ["grey"] = Bytes(0x80, 0x80, 0x80), ["gray"] = Bytes(0x80, 0x80, 0x80),
        ["black"] = new(0, 0, 0), ["orange"] = Bytes(0xFF, 0xA5, 0x00), ["brown"] = Bytes(0xA5, 0x2A, 0x2A),
        ["maroon"] = Bytes(0x80, 0x00, 0x00), ["green"] = Bytes(0x00, 0x80, 0x00), ["olive"] = Bytes(0x80, 0x80, 0x00),
        ["navy"] = Bytes(0x00, 0x00, 0x80), ["teal"] = Bytes(0x00, 0x80, 0x80), ["aqua"] = new(0, 1, 1),
        ["clear"] = new(0, 0, 0, 0),
    };

    private static Color Bytes(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Allowing at most eight digits also keeps the value within a uint.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Eight digits are already in RRGGBBAA order and need no case. For "#F80", v is 0xF80 and
        // the digits widen to FF, 88 and 00; with the opaque alpha added, v becomes 0xFF8800FF.
        switch (hex.Length)
        {
            case 3: v = (Widen(v >> 8) << 24) | (Widen(v >> 4) << 16) | (Widen(v) << 8) | 0xFF; break;
            case 4: v = (Widen(v >> 12) << 24) | (Widen(v >> 8) << 16) | (Widen(v >> 4) << 8) | Widen(v); break;
            case 6: v = (v << 8) | 0xFF; break;
        }
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    // One hex digit d stands for the byte dd.
    private static uint Widen(uint digit) => (digit & 0xF) * 0x11;

    /// <summary>"RRGGBBAA" (or "RRGGBB" without <paramref name="alpha"/>), upper case, no '#'.</summary>
    public static string Format(Color color, bool alpha)
    {
        string text = Channel(color.R) + Channel(color.G) + Channel(color.B);
        return alpha ? text + Channel(color.A) : text;
    }

    private static string Channel(float value)
    {
        // NaN counts as 0. A channel of 0.5 scales to 127.5, rounds to 128 and prints as "80".
        float scaled = MathF.Round((float.IsNaN(value) ? 0f : value) * 255f, MidpointRounding.AwayFromZero);
        // Clamping comes before the cast, so 2.0 gives "FF" and a negative value "00", always two
        // digits.
        return ((int)Math.Clamp(scaled, 0f, 255f)).ToString("X2", CultureInfo.InvariantCulture);
    }
}
