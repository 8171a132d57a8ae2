namespace Engine.Desktop.Tests;

/// <summary>The small fonts built by make_fixtures.py, and a way to damage a copy of one in a chosen place.</summary>
internal static class FontFixtures
{
    public static byte[] TrueType => File.ReadAllBytes(Path.Combine(Folder, "fixture.ttf"));
    public static byte[] Cff => File.ReadAllBytes(Path.Combine(Folder, "fixture.otf"));

    /// <summary>Characters both fixtures map.</summary>
    public const string Text = "ABC你 CAB";

    private static string Folder => Path.Combine(TestPaths.RepositoryRoot, "tests", "Engine.Desktop.Tests", "Fonts");

    /// <summary>Start of the table <paramref name="tag"/>.</summary>
    public static int Table(byte[] font, string tag) => (int)U32(font, TableRecord(font, tag) + 8);

    public static int TableRecord(byte[] font, string tag)
    {
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>Start of the Windows Unicode character map (format 4 in both fixtures).</summary>
    public static int WindowsCharacterMap(byte[] font)
    {
        int cmap = Table(font, "cmap");
        for (int i = 0; i < U16(font, cmap + 2); i++)
        {
            int record = cmap + 4 + 8 * i;
            if (U16(font, record) == 3 && U16(font, record + 2) == 1) return cmap + (int)U32(font, record + 4);
        }
        throw new InvalidOperationException("no Windows character map");
    }

    /// <summary>Start of glyph <paramref name="glyph"/> in the TrueType fixture's glyph table.</summary>
    public static int Glyph(byte[] font, int glyph)
    {
        int loca = Table(font, "loca");
        bool shortOffsets = U16(font, Table(font, "head") + 50) == 0;
        long offset = shortOffsets ? U16(font, loca + 2 * glyph) * 2L : U32(font, loca + 4 * glyph);
        return Table(font, "glyf") + (int)offset;
    }

    public static int U16(byte[] b, int at) => b[at] << 8 | b[at + 1];
    public static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    public static void Set16(byte[] b, int at, int value)
    {
        b[at] = (byte)(value >> 8);
        b[at + 1] = (byte)value;
    }

    public static void Set32(byte[] b, int at, uint value)
    {
        Set16(b, at, (int)(value >> 16));
        Set16(b, at + 2, (int)value);
    }
}
