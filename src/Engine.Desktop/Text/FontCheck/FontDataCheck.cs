namespace Engine.Desktop;

/// <summary>
/// Checks font data before it reaches the glyph rasterizer. The rasterizer reads tables through raw
/// pointers without bounds checks, so a truncated download or a hostile file would read past the buffer
/// and take the process down; everything it will read is checked here first, and damaged data is refused
/// with an <see cref="InvalidDataException"/> that says what is wrong.
/// </summary>
internal static partial class FontDataCheck
{
    public static void Validate(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException("the data is too short to be a font");
        var file = new FontRegion(data, "the table directory", 0, data.Length);
        uint version = file.U32(0);
        if (version == Tag("ttcf")) throw new InvalidDataException("font collections are not supported");
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO") && version != Tag("typ1") && version != 0x31000000)
            throw new InvalidDataException("the data is not a TrueType or OpenType font");

        Dictionary<string, FontRegion> tables = ReadTables(data, file);
        FontRegion head = Required(tables, "head"), hhea = Required(tables, "hhea"), maxp = Required(tables, "maxp");
        FontRegion hmtx = Required(tables, "hmtx"), cmap = Required(tables, "cmap");
        head.Require(0, 54);
        hhea.Require(0, 36);
        maxp.Require(0, 6);

        int unitsPerEm = head.U16(18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw head.Damaged("units per em " + unitsPerEm);
        if (hhea.S16(4) == hhea.S16(6)) throw hhea.Damaged("zero line height");
        int glyphCount = maxp.U16(4);
        if (glyphCount == 0) throw maxp.Damaged("no glyphs");
        int longMetrics = hhea.U16(34);
        if (longMetrics == 0) throw hhea.Damaged("no horizontal metrics");
        hmtx.Require(0, MetricsBytes(glyphCount - 1, longMetrics));

        if (tables.TryGetValue("glyf", out FontRegion glyf))
            CheckGlyphs(Required(tables, "loca"), glyf, head, glyphCount);
        else if (tables.TryGetValue("CFF ", out FontRegion cff))
            CheckCff(cff);
        else
            throw new InvalidDataException("the font has no TrueType or CFF outlines");

        // Metrics are read for whatever glyph a character maps to, even one past the last glyph.
        long highest = CheckCmap(cmap);
        if (highest >= glyphCount && hmtx.Start + MetricsBytes(highest, longMetrics) > data.Length)
            throw cmap.Damaged("a character maps to glyph " + highest + " of " + glyphCount);

        // Kerning comes from GPOS when the font has it, otherwise from kern.
        if (tables.TryGetValue("GPOS", out FontRegion gpos)) CheckGpos(gpos);
        else if (tables.TryGetValue("kern", out FontRegion kern)) CheckKern(kern);
    }

    private static Dictionary<string, FontRegion> ReadTables(byte[] data, FontRegion file)
    {
        int count = file.U16(4);
        file.Require(12, 16L * count);
        var tables = new Dictionary<string, FontRegion>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            long record = 12 + 16L * i;
            string tag = new([(char)file.U8(record), (char)file.U8(record + 1), (char)file.U8(record + 2), (char)file.U8(record + 3)]);
            long offset = file.U32(record + 8), length = file.U32(record + 12);
            if (offset + length > data.Length) throw new InvalidDataException("the '" + tag + "' table lies past the end of the data");
            // The rasterizer takes the first table of a tag.
            tables.TryAdd(tag, new FontRegion(data, "the '" + tag + "' table", offset, length));
        }
        return tables;
    }

    private static FontRegion Required(Dictionary<string, FontRegion> tables, string tag) =>
        tables.TryGetValue(tag, out FontRegion table) ? table : throw new InvalidDataException("the font has no '" + tag + "' table");

    /// <summary>Bytes of the horizontal metrics read for <paramref name="glyph"/>: long records, then left side bearings.</summary>
    private static long MetricsBytes(long glyph, int longMetrics) =>
        glyph < longMetrics ? 4 * (glyph + 1) : 4L * longMetrics + 2 * (glyph - longMetrics + 1);

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
