/*
 * Walks the CFF table along the path the rasterizer takes and refuses damaged structures with
 * InvalidDataException. CheckCff is the entry point, reached from Validate only when the font has
 * no glyf table. It passes over the four leading indexes, takes offsets out of the top dictionary
 * through DictInt, and follows them to the glyph programs, private dictionaries and font selector.
 * ReadIndex proves the overall extent of an index, and CffIndex.Entry then judges single entries.
 * Each dictionary lookup starts its own DictReader at the first byte, so no state is carried from
 * one lookup to the next.
 */
namespace Engine.Desktop;

internal static partial class FontDataCheck
{
    // The rasterizer views the CFF table as this long, whatever its real length, and seeks inside that view.
    private const long CffView = 512L * 1024 * 1024;

    /// <summary>
    /// The leading indexes lie back to back and none records where the next begins, so each must be
    /// read in turn to get pos for the one after it, even where its result is dropped.
    /// </summary>
    private static void CheckCff(FontRegion cff)
    {
        long pos = cff.U8(2);
        ReadIndex(cff, pos, out pos);                          // names
        CffIndex topDicts = ReadIndex(cff, pos, out pos);
        ReadIndex(cff, pos, out pos);                          // strings
        ReadIndex(cff, pos, out _);                            // global subroutines
        if (topDicts.Entry(cff, 0) is not FontRegion top) throw cff.Damaged("no top dictionary");
        // The top dictionary may name a private dictionary itself; those of separate font
        // dictionaries are checked in the loop below.
        CheckPrivateDictionary(cff, top);

        // The fallback of 2 lets a font that omits this operator pass.
        if (DictInt(top, 0x106, 2) != 2) throw new InvalidDataException("only Type 2 CFF outlines are supported");
        uint charStrings = DictInt(top, 17, 0);
        if (charStrings == 0) throw cff.Damaged("no glyph programs");
        // Reading the index proves its extent, and its count later sizes the selector check.
        CffIndex glyphs = ReadIndex(cff, SeekTarget(cff, charStrings), out _);

        uint fdArray = DictInt(top, 0x124, 0), fdSelect = DictInt(top, 0x125, 0);
        if (fdArray == 0) return;
        if (fdSelect == 0) throw cff.Damaged("font dictionaries without a selector");
        CffIndex fonts = ReadIndex(cff, SeekTarget(cff, fdArray), out _);
        for (int i = 0; i < fonts.Count; i++)
            if (fonts.Entry(cff, i) is FontRegion font) CheckPrivateDictionary(cff, font);
        CheckFontSelector(cff, fdSelect, glyphs.Count, fonts.Count);
    }

    /// <summary>A CFF INDEX: a count, offsets of one to four bytes, then the data they point into.</summary>
    private readonly record struct CffIndex(long Start, int Count, int OffsetSize, long End)
    {
        /// <summary>Entry <paramref name="i"/>, or null where the rasterizer would see an empty one.</summary>
        public FontRegion? Entry(FontRegion cff, int i)
        {
            if (i >= Count) return null;
            long first = ReadOffset(cff, Start + 3 + (long)i * OffsetSize, OffsetSize);
            long next = ReadOffset(cff, Start + 3 + (i + 1L) * OffsetSize, OffsetSize);
            // Offsets count from 1, hence 2 and not 3 for the header bytes. With two entries,
            // one-byte offsets and stored values 1, 4, 9, entry 0 is at 2 + 3 + 1 = 6 with size 3,
            // just after the 3 header bytes and 3 offsets.
            long at = 2 + (Count + 1L) * OffsetSize + first, size = next - first;
            if (first > int.MaxValue || next > int.MaxValue || size < 0 || at > End - Start || size > End - Start - at) return null;
            return cff.Slice(Start + at, size);
        }
    }

    /// <summary>
    /// Checks the count, the offset size and the last offset only, which is enough to find the end.
    /// Offsets in between may still be out of order, so entries must be fetched through Entry,
    /// which tests them.
    /// </summary>
    private static CffIndex ReadIndex(FontRegion cff, long pos, out long end)
    {
        int count = cff.U16(pos);
        if (count == 0)
        {
            // An empty index is just its two-byte count, with no offset size or offsets after it.
            end = pos + 2;
            return new CffIndex(pos, 0, 1, end);
        }
        int offsetSize = cff.U8(pos + 2);
        if (offsetSize is < 1 or > 4) throw cff.Damaged("index offset size " + offsetSize);
        long data = pos + 3 + (count + 1L) * offsetSize;
        long last = ReadOffset(cff, data - offsetSize, offsetSize);
        if (last < 1 || last > int.MaxValue) throw cff.Damaged("index length");
        // The last offset is one past the data, counted from 1. With pos 10, two entries, one-byte
        // offsets and a last offset of 9, data is 16 and end is 24.
        end = data + last - 1;
        cff.Require(pos, end - pos);
        return new CffIndex(pos, count, offsetSize, end);
    }

    /// <summary>
    /// Big-endian: the bytes 01 2C give 300. Four bytes can exceed int, so the result is long and
    /// callers compare it with int.MaxValue.
    /// </summary>
    private static long ReadOffset(FontRegion cff, long at, int size)
    {
        long value = 0;
        for (int i = 0; i < size; i++) value = value << 8 | cff.U8(at + i);
        return value;
    }

    /// <summary>Where a seek to <paramref name="offset"/> lands; one beyond the table would read past it.</summary>
    private static long SeekTarget(FontRegion cff, uint offset)
    {
        // The cast turns offsets of 0x80000000 and above negative, so they are refused whatever
        // the table's length.
        if ((int)offset < 0 || offset > cff.Length) throw cff.Damaged("offset " + offset + " beyond it");
        return offset;
    }

    /// <summary>
    /// Operator 18 holds the size and then the offset of the private dictionary. If that dictionary
    /// names local subroutines, their index is checked too.
    /// </summary>
    private static void CheckPrivateDictionary(FontRegion cff, FontRegion dict)
    {
        Span<uint> location = stackalloc uint[2];
        DictInts(dict, 18, location);
        uint size = location[0], offset = location[1];
        if (size == 0 || offset == 0) return;
        // Ranges outside the rasterizer's view come back empty; inside it they must lie in the table.
        if ((int)size < 0 || (int)offset < 0 || offset > CffView || size > CffView - offset) return;
        FontRegion priv = cff.Slice(offset, size);
        uint subroutines = DictInt(priv, 19, 0);
        if (subroutines == 0) return;
        // The subroutine offset is relative to the private dictionary, not to the table: a
        // dictionary at 2000 with offset 150 puts the index at 2150.
        int at = (int)(offset + subroutines);
        if (at < 0 || at > CffView) return;
        ReadIndex(cff, SeekTarget(cff, (uint)at), out _);
    }

    /// <summary>
    /// The selector gives each glyph the number of its font dictionary, so a number at or above
    /// fontCount would point at no entry.
    /// </summary>
    private static void CheckFontSelector(FontRegion cff, uint offset, int glyphCount, int fontCount)
    {
        if ((int)offset < 0 || offset > CffView) return;
        FontRegion selector = cff.From(SeekTarget(cff, offset));
        switch (selector.U8(0))
        {
            case 0:
                selector.Require(1, glyphCount);
                for (int g = 0; g < glyphCount; g++)
                    if (selector.U8(1 + g) >= fontCount) throw cff.Damaged("glyph " + g + " selects a missing font dictionary");
                break;
            case 3:
                int ranges = selector.U16(1);
                // Each range is a two-byte first glyph and a one-byte dictionary number, and a
                // two-byte end marker follows the last. Two ranges take 8 bytes from 3, with the
                // dictionary numbers at 5 and 8.
                selector.Require(3, 2 + 3L * ranges);
                for (int r = 0; r < ranges; r++)
                    if (selector.U8(5 + 3L * r) >= fontCount) throw cff.Damaged("a glyph range selects a missing font dictionary");
                break;
        }
    }

    /// <summary>
    /// Returns the first operand only. The fallback stays in the slot when the operator is missing
    /// or has no operands.
    /// </summary>
    private static uint DictInt(FontRegion dict, int key, uint fallback)
    {
        Span<uint> value = [fallback];
        DictInts(dict, key, value);
        return value[0];
    }

    /// <summary>
    /// Reads the operands of operator <paramref name="key"/> (two-byte operators as 0x100 | second byte) the way the
    /// rasterizer does: the first occurrence counts, bytes past the end read as zero.
    /// </summary>
    private static void DictInts(FontRegion dict, int key, Span<uint> values)
    {
        // Operands come before their operator, so their start is remembered and they are decoded
        // only once the operator matches. Bytes from 28 up begin an operand, lower ones are
        // operators. Each pass consumes at least the operator byte, so the loop ends.
        var reader = new DictReader(dict);
        while (reader.Position < dict.Length)
        {
            long start = reader.Position;
            while (reader.Peek() >= 28) reader.SkipOperand();
            long end = reader.Position;
            int op = reader.Next();
            // Byte 12 announces a two-byte operator: 12 then 37 becomes 0x125.
            if (op == 12) op = reader.Next() | 0x100;
            if (op != key) continue;
            // The slice stops before the operator, so decoding cannot run into it. Slots without
            // an operand keep the caller's value.
            var operands = new DictReader(dict.Slice(start, end - start));
            for (int i = 0; i < values.Length && operands.Position < end - start; i++) values[i] = (uint)operands.Integer();
            return;
        }
    }

    private struct DictReader(FontRegion region)
    {
        public long Position { get; private set; }

        /// <summary>
        /// Returning 0 at the end also stops the operand loop in DictInts, because 0 is below 28.
        /// </summary>
        public readonly int Peek() => Position < region.Length ? region.U8(Position) : 0;

        public int Next()
        {
            if (Position >= region.Length) return 0;
            return region.U8(Position++);
        }

        /// <summary>
        /// The first byte selects the length: 139 alone is 0, 247 then 0 is 108, and 251 then 0 is
        /// -108. The Next calls rely on left-to-right evaluation to take the bytes in order. Any
        /// other first byte yields 0 and uses up one byte.
        /// </summary>
        public int Integer()
        {
            int b0 = Next();
            if (b0 >= 32 && b0 <= 246) return b0 - 139;
            if (b0 >= 247 && b0 <= 250) return (b0 - 247) * 256 + Next() + 108;
            if (b0 >= 251 && b0 <= 254) return -(b0 - 251) * 256 - Next() - 108;
            if (b0 == 28) return Next() << 8 | Next();
            if (b0 == 29) return Next() << 24 | Next() << 16 | Next() << 8 | Next();
            return 0;
        }

        public void SkipOperand()
        {
            // Byte 30 starts a real number, which Integer cannot measure. It is packed as
            // half-bytes and ends at the first half-byte of 0xF, as in 30, E2, A2, 5F.
            if (Peek() != 30)
            {
                Integer();
                return;
            }
            Position++;
            while (Position < region.Length)
            {
                int v = Next();
                if ((v & 0xF) == 0xF || v >> 4 == 0xF) break;
            }
        }
    }
}
