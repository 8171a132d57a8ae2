/*
 * Checks the kerning data that glyph pairs are looked up in, either the kern table or the GPOS
 * table; Validate calls one of the two entry points, preferring GPOS. Both return quietly on
 * layouts the rasterizer does not read, and demand room only for those it does. CheckGpos descends
 * from the lookup list to each pair-adjustment subtable, where CheckPairAdjustment uses the
 * highest index from CheckCoverage to decide how many pair-set offsets must exist.
 */
namespace Engine.Desktop;

internal static partial class FontDataCheck
{
    private static void CheckKern(FontRegion kern)
    {
        if (kern.U16(2) < 1) return;
        // Only a first horizontal subtable of pairs is read.
        if (kern.U16(8) != 1) return;
        // Pairs take 6 bytes each and start at 18, so 100 pairs need 600 bytes from there.
        kern.Require(18, 6L * kern.U16(10));
    }

    /// <summary>Checks the pair-adjustment lookups the rasterizer reads kerning from.</summary>
    private static void CheckGpos(FontRegion gpos)
    {
        if (gpos.U16(0) != 1 || gpos.U16(2) != 0) return;
        FontRegion lookups = gpos.From(gpos.U16(8));
        int lookupCount = lookups.U16(0);
        lookups.Require(2, 2L * lookupCount);
        for (int i = 0; i < lookupCount; i++)
        {
            FontRegion lookup = lookups.From(lookups.U16(2 + 2L * i));
            // Type 2 is pair adjustment; other lookups are skipped.
            if (lookup.U16(0) != 2) continue;
            int subtables = lookup.U16(4);
            lookup.Require(6, 2L * subtables);
            for (int s = 0; s < subtables; s++) CheckPairAdjustment(lookup.From(lookup.U16(6 + 2L * s)));
        }
    }

    private static void CheckPairAdjustment(FontRegion table)
    {
        int format = table.U16(0);
        long highestCoverage = CheckCoverage(table.From(table.U16(2)));
        // With no covered glyph, nothing further in the subtable is looked up.
        if (highestCoverage < 0) return;
        if (format is not (1 or 2)) return;
        // Only advance-only adjustments of the first glyph are read.
        if (table.U16(4) != 4 || table.U16(6) != 0) return;
        if (format == 1)
        {
            int pairSets = table.U16(8);
            // The pair-set offset is read for any coverage index before that index is checked.
            table.Require(10, 2 * (highestCoverage + 1));
            // With a highest index of 5 and 3 pair sets, six offsets must be present but only sets
            // 0 to 2 are followed.
            for (long c = 0; c <= Math.Min(highestCoverage, pairSets - 1); c++)
            {
                FontRegion pairs = table.From(table.U16(10 + 2 * c));
                // A pair is a two-byte glyph and a two-byte advance, which holds only because of
                // the value format test above.
                pairs.Require(2, 4L * pairs.U16(0));
            }
            return;
        }
        CheckClassDefinition(table.From(table.U16(8)));
        CheckClassDefinition(table.From(table.U16(10)));
        // One two-byte advance for each combination of classes: 10 by 20 classes need 400 bytes.
        table.Require(16, 2L * table.U16(12) * table.U16(14));
    }

    /// <summary>Returns the highest coverage index the table can yield, or -1 when it yields none.</summary>
    private static long CheckCoverage(FontRegion coverage)
    {
        int format = coverage.U16(0);
        if (format is not (1 or 2)) return -1;
        int count = coverage.U16(2);
        if (format == 1)
        {
            coverage.Require(4, 2L * count);
            // Indexes follow list order from 0, so an empty list gives -1, the same as no
            // coverage.
            return count - 1;
        }
        coverage.Require(4, 6L * count);
        long highest = -1;
        for (int i = 0; i < count; i++)
        {
            long range = 4 + 6L * i;
            int start = coverage.U16(range), end = coverage.U16(range + 2);
            // A range numbers its glyphs upward from its own first index: glyphs 10 to 14 starting
            // at 7 reach 11. Reversed ranges cover nothing.
            if (start <= end) highest = Math.Max(highest, coverage.U16(range + 4) + (long)(end - start));
        }
        return highest;
    }

    /// <summary>
    /// Format 1 lists one class per glyph from byte 6, and format 2 lists six-byte glyph ranges
    /// from byte 4.
    /// </summary>
    private static void CheckClassDefinition(FontRegion classes)
    {
        switch (classes.U16(0))
        {
            case 1:
                classes.Require(6, 2L * classes.U16(4));
                break;
            case 2:
                classes.Require(4, 6L * classes.U16(2));
                break;
        }
    }
}
