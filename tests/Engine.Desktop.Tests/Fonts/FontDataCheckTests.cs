using static Engine.Desktop.Tests.FontFixtures;

namespace Engine.Desktop.Tests;

public class FontDataCheckTests
{
    public static TheoryData<string> Sound => new() { "bundled", "truetype", "cff" };

    [Theory]
    [MemberData(nameof(Sound))]
    public void Sound_fonts_pass(string name)
    {
        byte[] font = name switch { "bundled" => BundledFonts.LoadDefault(), "truetype" => TrueType, _ => Cff };
        FontDataCheck.Validate(font);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "four bytes", "too short to be a font" },
        { "not a font", "not a TrueType or OpenType font" },
        { "collection", "font collections are not supported" },
        { "truncated", "lies past the end of the data" },
        { "table count", "the table directory is damaged" },
        { "no cmap", "the font has no 'cmap' table" },
        { "units per em", "the 'head' table is damaged (units per em 0)" },
        { "no metrics", "the 'hhea' table is damaged (no horizontal metrics)" },
        { "glyph count", "the 'hmtx' table is damaged" },
        { "glyph offset", "the 'glyf' table is damaged (glyph 1 lies outside it)" },
        { "instructions", "the 'glyf' table is damaged (glyph 1)" },
        { "self-composite", "the 'glyf' table is damaged (glyph 3 contains itself)" },
        { "search fields", "the 'cmap' table is damaged (segment search fields)" },
        { "glyph array", "the 'cmap' table is damaged" },
        { "glyph past the end", "the 'cmap' table is damaged (a character maps to glyph 6000" },
        { "kern pairs", "the 'kern' table is damaged" },
        { "coverage", "the 'GPOS' table is damaged" },
        { "cff header", "the 'CFF ' table is damaged" },
        { "cff index", "the 'CFF ' table is damaged (index offset size 7)" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_fonts_are_refused_with_the_reason(string damage, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => FontDataCheck.Validate(Damaged(damage)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Randomly_damaged_fonts_are_either_refused_cleanly_or_accepted()
    {
        // Any other exception means the check itself read out of bounds.
        int refused = 0, accepted = 0;
        foreach (byte[] font in Mutants(1500))
        {
            try
            {
                FontDataCheck.Validate(font);
                accepted++;
            }
            catch (InvalidDataException)
            {
                refused++;
            }
        }
        Assert.True(refused > 100 && accepted > 100, $"{refused} refused, {accepted} accepted");
    }

    /// <summary>Copies of both fixtures with a few bytes, a word or the length changed; the same every run.</summary>
    internal static IEnumerable<byte[]> Mutants(int count)
    {
        var random = new Random(20261222);
        byte[][] sources = [TrueType, Cff];
        for (int i = 0; i < count; i++)
        {
            byte[] font = (byte[])sources[i % 2].Clone();
            switch (random.Next(4))
            {
                case 0:
                    for (int n = random.Next(1, 5); n > 0; n--) font[random.Next(font.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    Set16(font, random.Next(font.Length / 2) * 2, new[] { 0, 0xFFFF, 0x8000, 0x7FFF, random.Next(65536) }[random.Next(5)]);
                    break;
                case 2:
                    Set32(font, random.Next(font.Length / 4) * 4, (uint)random.Next(font.Length * 2));
                    break;
                default:
                    Array.Resize(ref font, random.Next(12, font.Length));
                    break;
            }
            yield return font;
        }
    }

    private static byte[] Damaged(string damage)
    {
        byte[] ttf = TrueType, otf = Cff;
        switch (damage)
        {
            case "four bytes":
                return [1, 2, 3, 4];
            case "not a font":
                return Enumerable.Repeat((byte)'x', 64).ToArray();
            case "collection":
                return [.. "ttcf"u8, .. new byte[60]];
            case "truncated":
                return ttf[..(ttf.Length / 2)];
            case "table count":
                Set16(ttf, 4, 0xFFFF);
                return ttf;
            case "no cmap":
                ttf[TableRecord(ttf, "cmap") + 3] = (byte)'q';
                return ttf;
            case "units per em":
                Set16(ttf, Table(ttf, "head") + 18, 0);
                return ttf;
            case "no metrics":
                Set16(ttf, Table(ttf, "hhea") + 34, 0);
                return ttf;
            case "glyph count":
                Set16(ttf, Table(ttf, "maxp") + 4, 5000);
                return ttf;
            case "glyph offset":
                SetGlyphOffset(ttf, 2, 60000);
                return ttf;
            case "instructions":
                Set16(ttf, Glyph(ttf, 1) + 12, 60000); // glyph 1 has one contour
                return ttf;
            case "self-composite":
                Set16(ttf, Glyph(ttf, 3) + 12, 3);
                return ttf;
            case "search fields":
                Set16(ttf, WindowsCharacterMap(ttf) + 12, 0xFFFE);
                return ttf;
            case "glyph array":
                {
                    int map = WindowsCharacterMap(ttf), segments = U16(ttf, map + 6) / 2;
                    Set16(ttf, map + 16 + 6 * segments, 0xFFF0);
                    return ttf;
                }
            case "glyph past the end":
                {
                    // The first segment starts at 'A'; its delta now sends 'A' to glyph 60000.
                    int map = WindowsCharacterMap(otf), segments = U16(otf, map + 6) / 2;
                    int start = U16(otf, map + 16 + 2 * segments);
                    Set16(otf, map + 16 + 4 * segments, (60000 - start) & 0xFFFF);
                    Set16(otf, map + 16 + 6 * segments, 0);
                    return otf;
                }
            case "kern pairs":
                Set16(ttf, Table(ttf, "kern") + 10, 5000);
                return ttf;
            case "coverage":
                {
                    int gpos = Table(otf, "GPOS"), lookups = gpos + U16(otf, gpos + 8);
                    int lookup = lookups + U16(otf, lookups + 2), subtable = lookup + U16(otf, lookup + 6);
                    Set16(otf, subtable + U16(otf, subtable + 2) + 2, 5000);
                    return otf;
                }
            case "cff header":
                otf[Table(otf, "CFF ") + 2] = 250;
                return otf;
            case "cff index":
                {
                    int cff = Table(otf, "CFF ");
                    otf[cff + otf[cff + 2] + 2] = 7;
                    return otf;
                }
            default:
                throw new ArgumentException(damage);
        }
    }

    private static void SetGlyphOffset(byte[] ttf, int entry, int offset)
    {
        int loca = Table(ttf, "loca");
        if (U16(ttf, Table(ttf, "head") + 50) == 0) Set16(ttf, loca + 2 * entry, offset / 2);
        else Set32(ttf, loca + 4 * entry, (uint)offset);
    }
}
