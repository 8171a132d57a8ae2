namespace Engine.Desktop;

internal static partial class FontDataCheck
{
    // Past this many mapped codes, overlapping segments are nonsense: assume the worst glyph instead of reading them all.
    private const long MaxCodesRead = 2 * 65536;

    /// <summary>Checks the character maps the rasterizer looks up and returns the highest glyph any character maps to.</summary>
    private static long CheckCmap(FontRegion cmap)
    {
        int count = cmap.U16(2);
        cmap.Require(4, 8L * count);
        long highest = 0;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            long record = 4 + 8L * i;
            int platform = cmap.U16(record), encoding = cmap.U16(record + 2);
            // Unicode maps only: the platform's own ones, and the Windows BMP and full repertoire.
            if (platform != 0 && !(platform == 3 && (encoding == 1 || encoding == 10))) continue;
            any = true;
            // Lookups run to the end of the table, not to a subtable length (large format 4 maps often get it wrong).
            highest = Math.Max(highest, CheckCharacterMap(cmap.From(cmap.U32(record + 4))));
        }
        if (!any) throw new InvalidDataException("the font has no Unicode character map");
        return highest;
    }

    private static long CheckCharacterMap(FontRegion map)
    {
        switch (map.U16(0))
        {
            case 0:
                {
                    int bytes = map.U16(2);
                    long highest = 0;
                    for (long c = 0; c < bytes - 6; c++) highest = Math.Max(highest, map.U8(6 + c));
                    return highest;
                }
            case 6:
                {
                    int count = map.U16(8);
                    map.Require(10, 2L * count);
                    long highest = 0;
                    for (int i = 0; i < count; i++) highest = Math.Max(highest, map.U16(10 + 2L * i));
                    return highest;
                }
            case 4:
                return CheckSegmentMap(map);
            case 12:
            case 13:
                return CheckGroupMap(map);
            default:
                return 0; // not looked up: such characters have no glyph
        }
    }

    private static long CheckSegmentMap(FontRegion map)
    {
        int segments = map.U16(6) >> 1;
        if (segments == 0) throw map.Damaged("no segments");
        map.Require(14, 8L * segments + 2);

        // The binary search trusts the header's search fields; they must keep it inside the segment arrays.
        int range = map.U16(8) >> 1, selector = map.U16(10), shift = map.U16(12) >> 1;
        long furthest = shift - 1;
        for (int k = 1; k <= Math.Min(selector, 16); k++) furthest += range >> k;
        if (shift > segments - 1 || furthest + 1 > segments - 1) throw map.Damaged("segment search fields");

        long ends = 14, starts = 16 + 2L * segments, deltas = starts + 2L * segments, rangeOffsets = deltas + 2L * segments;
        long highest = 0, codesRead = 0;
        for (int i = 0; i < segments; i++)
        {
            int end = map.U16(ends + 2L * i), start = map.U16(starts + 2L * i);
            if (start > end) continue;
            int rangeOffset = map.U16(rangeOffsets + 2L * i);
            long codes = end - start + 1;
            if (rangeOffset == 0)
            {
                long low = (start + map.S16(deltas + 2L * i)) & 0xFFFF;
                highest = Math.Max(highest, low + codes - 1 > 0xFFFF ? 0xFFFF : low + codes - 1);
                continue;
            }
            long glyphs = rangeOffsets + 2L * i + rangeOffset;
            map.Require(glyphs, 2 * codes);
            codesRead += codes;
            if (codesRead > MaxCodesRead)
            {
                highest = 0xFFFF;
                continue;
            }
            for (long c = 0; c < codes; c++) highest = Math.Max(highest, map.U16(glyphs + 2 * c));
        }
        return highest;
    }

    private static long CheckGroupMap(FontRegion map)
    {
        bool ranged = map.U16(0) == 12;
        map.Require(0, 16);
        long groups = map.U32(12);
        map.Require(16, 12 * groups);
        long highest = 0;
        for (long i = 0; i < groups; i++)
        {
            long group = 16 + 12 * i;
            long start = map.U32(group), end = map.U32(group + 4), glyph = map.U32(group + 8);
            if (start > end) continue;
            highest = Math.Max(highest, ranged ? glyph + (end - start) : glyph);
        }
        return highest;
    }
}
