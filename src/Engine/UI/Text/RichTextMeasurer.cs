using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Measures pieces of one rich text's plain text with each span's own size, so that the shared
/// <see cref="TextLayout"/> breaks styled text where it will be drawn. Text that is not part of that
/// plain text is measured plainly. <paramref name="plain"/> is the text laid out: the plain text or a
/// prefix of it.
/// </summary>
internal sealed class RichTextMeasurer(ITextMeasurer inner, RichText text, string plain, float baseSize) : ITextMeasurer
{
    public float MeasureWidth(Font? font, float size, ReadOnlySpan<char> piece)
    {
        if (!TryOffset(plain, piece, out int start)) return inner.MeasureWidth(font, size, piece);
        return Width(font, start, start + piece.Length);
    }

    /// <summary>Width of plain-text range [start, end), span by span.</summary>
    public float Width(Font? font, int start, int end)
    {
        float width = 0f;
        int i = start;
        while (i < end)
        {
            RichSpan span = text.Spans[text.SpanAt(i)];
            int stop = Math.Min(end, span.Start + span.Length);
            if (stop <= i) break;
            width += inner.MeasureWidth(font, span.Size ?? baseSize, plain.AsSpan(i, stop - i));
            i = stop;
        }
        return width;
    }

    public float LineHeight(Font? font, float size) => inner.LineHeight(font, size);

    private static bool TryOffset(string plain, ReadOnlySpan<char> piece, out int start)
    {
        start = 0;
        if (piece.IsEmpty) return false;
        ref char origin = ref MemoryMarshal.GetReference(plain.AsSpan());
        long bytes = Unsafe.ByteOffset(ref origin, ref MemoryMarshal.GetReference(piece));
        if (bytes < 0 || bytes % sizeof(char) != 0) return false;
        long offset = bytes / sizeof(char);
        if (offset + piece.Length > plain.Length) return false;
        start = (int)offset;
        return true;
    }
}
