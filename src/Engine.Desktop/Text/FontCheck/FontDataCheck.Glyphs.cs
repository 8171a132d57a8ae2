/*
 * Checks TrueType outlines: that each glyph's byte range lies in the glyf table, that its data
 * holds what its flags promise, and that composite glyphs neither loop nor nest too deeply.
 * CheckGlyphs, called by Validate, reads the ranges from loca and hands each non-empty one to
 * CheckGlyph, which picks the simple or composite check. Composite glyphs return their component
 * lists, and CheckComponentDepth walks these once all glyphs are read, since a component may have
 * a higher number than the glyph using it.
 */
namespace Engine.Desktop;

internal static partial class FontDataCheck
{
    // Composite glyphs are drawn recursively: a loop would never end and a deep chain would exhaust the stack.
    private const int MaxComponentDepth = 32;

    private static void CheckGlyphs(FontRegion loca, FontRegion glyf, FontRegion head, int glyphCount)
    {
        int format = head.S16(50);
        if (format is not (0 or 1)) throw head.Damaged("glyph offset format " + format);
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        loca.Require(0, (glyphCount + 1L) * (format == 0 ? 2 : 4));
        // Short offsets are stored halved: a stored 150 means byte 300.
        long Offset(int g) => format == 0 ? loca.U16(2L * g) * 2L : loca.U32(4L * g);

        var components = new List<int>?[glyphCount];
        long start = Offset(0);
        for (int g = 0; g < glyphCount; g++)
        {
            long end = Offset(g + 1);
            if (end < start || end > glyf.Length) throw glyf.Damaged("glyph " + g + " lies outside it");
            // Equal offsets mean a glyph without an outline, such as a space; its component list
            // stays null.
            if (end > start) components[g] = CheckGlyph(glyf.Slice(start, end - start), g, glyphCount);
            start = end;
        }
        CheckComponentDepth(components, glyf);
    }

    /// <summary>Checks one glyph's outline; returns the glyphs a composite glyph is made of, or null.</summary>
    private static List<int>? CheckGlyph(FontRegion glyph, int g, int glyphCount)
    {
        try
        {
            glyph.Require(0, 10);
            int contours = glyph.S16(0);
            if (contours > 0)
            {
                CheckSimpleGlyph(glyph, contours);
                return null;
            }
            return contours < 0 ? CheckCompositeGlyph(glyph, glyphCount) : null;
        }
        catch (InvalidDataException)
        {
            // Replaces the inner message with one that names the glyph.
            throw glyph.Damaged("glyph " + g);
        }
    }

    private static void CheckSimpleGlyph(FontRegion glyph, int contours)
    {
        // The last contour's end point is the highest point index, so one more is the point count.
        // With 2 contours it sits at 12, the instruction length at 14, and the flags start at 16
        // plus that length.
        int points = glyph.U16(10 + 2L * (contours - 1)) + 1;
        long p = 12 + 2L * contours + glyph.U16(10 + 2L * contours);
        long xBytes = 0, yBytes = 0;
        int flags = 0, repeat = 0;
        for (int i = 0; i < points; i++)
        {
            if (repeat == 0)
            {
                flags = glyph.U8(p++);
                // The extra byte counts further points with the same flags: a 3 here covers four
                // points in all.
                if ((flags & 8) != 0) repeat = glyph.U8(p++);
            }
            else
            {
                repeat--;
            }
            // The short bit must be tested first, because bit 16 means a zero-byte repeat of the
            // coordinate only without it. So flags 0x12 take 1 byte, 0x10 none and 0 two.
            xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
        }
        glyph.Require(p, xBytes + yBytes);
    }

    /// <summary>
    /// Walks the component records, whose length depends on their flags. Flags 0x23 make a record
    /// of 4 + 4 bytes with another to follow, so the second record starts at 18.
    /// </summary>
    private static List<int> CheckCompositeGlyph(FontRegion glyph, int glyphCount)
    {
        var parts = new List<int>();
        long p = 10;
        int flags;
        do
        {
            flags = glyph.U16(p);
            int part = glyph.U16(p + 2);
            p += 4;
            // Offsets are read as coordinates; point-matching arguments are not read at all.
            if ((flags & 2) != 0) p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 0x40) != 0) p += 4;
            else if ((flags & 0x80) != 0) p += 8;
            // Tested for every record, so a chain that keeps asking for more ends at the glyph's
            // last byte.
            glyph.Require(0, p);
            if (part < glyphCount) parts.Add(part); // others draw nothing
        }
        while ((flags & 0x20) != 0);
        return parts;
    }

    /// <summary>
    /// Uses its own stack, so a deep chain in the font cannot exhaust the thread's. Glyphs with a
    /// finished depth are not walked again, however many others use them.
    /// </summary>
    private static void CheckComponentDepth(List<int>?[] components, FontRegion glyf)
    {
        // Iterative depth-first walk: 0 unvisited, -1 on the current path, otherwise depth + 1.
        var depth = new int[components.Length];
        var stack = new Stack<(int Glyph, int Next)>();
        for (int root = 0; root < components.Length; root++)
        {
            if (depth[root] != 0) continue;
            depth[root] = -1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                (int g, int next) = stack.Pop();
                List<int>? parts = components[g];
                if (parts is not null && next < parts.Count)
                {
                    // Goes back before the component is pushed, so that this glyph resumes at its
                    // next component afterwards.
                    stack.Push((g, next + 1));
                    int part = parts[next];
                    if (depth[part] == -1) throw glyf.Damaged("glyph " + g + " contains itself");
                    if (depth[part] == 0)
                    {
                        depth[part] = -1;
                        stack.Push((part, 0));
                    }
                    continue;
                }
                // All components are finished by now. A simple glyph gets 1 and a composite of
                // simple glyphs 2, so a chain of 33 glyphs passes and one of 34 is refused.
                int d = 1;
                if (parts is not null)
                    foreach (int part in parts) d = Math.Max(d, depth[part] + 1);
                if (d > MaxComponentDepth + 1) throw glyf.Damaged("glyph " + g + " nests components too deeply");
                depth[g] = d;
            }
        }
    }
}
