namespace LuaBinding;

/// <summary>
/// The pattern classes (%a, %d, ...) in the C locale, as Lua's matcher sees them: bytes from 128 up
/// belong to no class. An upper-case letter is the complement of its lower-case class; %z (the zero
/// byte) is still understood, as Lua 5.4 still understands it.
/// </summary>
internal static class CharClasses
{
    private const ushort Alpha = 1, Control = 2, Digit = 4, Graph = 8, Lower = 16, Punct = 32, Space = 64, Upper = 128,
        AlphaNum = 256, HexDigit = 512, Zero = 1024;

    private static readonly ushort[] s_ofByte = BuildByteTable();
    private static readonly ushort[] s_ofLetter = BuildLetterTable();

    /// <summary>Whether byte <paramref name="c"/> matches <c>%cl</c>; a non-class <paramref name="cl"/> stands for itself.</summary>
    public static bool Matches(int c, byte cl)
    {
        ushort bit = s_ofLetter[cl];
        if (bit == 0) return cl == c;
        bool res = (s_ofByte[c] & bit) != 0;
        return cl <= 'Z' ? !res : res;
    }

    private static ushort[] BuildByteTable()
    {
        var t = new ushort[256];
        for (int c = 0; c < 128; c++)
        {
            bool upper = c is >= 'A' and <= 'Z', lower = c is >= 'a' and <= 'z', digit = c is >= '0' and <= '9';
            bool graph = c is > 32 and < 127;
            ushort bits = 0;
            if (upper || lower) bits |= Alpha;
            if (c < 32 || c == 127) bits |= Control;
            if (digit) bits |= Digit;
            if (graph) bits |= Graph;
            if (lower) bits |= Lower;
            if (graph && !upper && !lower && !digit) bits |= Punct;
            if (c == ' ' || c is >= '\t' and <= '\r') bits |= Space;
            if (upper) bits |= Upper;
            if (upper || lower || digit) bits |= AlphaNum;
            if (digit || c is >= 'a' and <= 'f' or >= 'A' and <= 'F') bits |= HexDigit;
            if (c == 0) bits |= Zero;
            t[c] = bits;
        }
        return t;
    }

    private static ushort[] BuildLetterTable()
    {
        var t = new ushort[256];
        foreach ((char letter, ushort bit) in new[]
        {
            ('a', Alpha), ('c', Control), ('d', Digit), ('g', Graph), ('l', Lower),
            ('p', Punct), ('s', Space), ('u', Upper), ('w', AlphaNum), ('x', HexDigit), ('z', Zero),
        })
        {
            t[letter] = bit;
            t[char.ToUpperInvariant(letter)] = bit;
        }
        return t;
    }
}
