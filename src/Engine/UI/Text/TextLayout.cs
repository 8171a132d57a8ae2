namespace Engine;

/// <summary>
/// Breaks text into lines and places them in a rect. Latin text breaks between words (a word longer
/// than the line breaks between characters); CJK text may break before any character, except before
/// closing punctuation, which stays with the character before it. Spaces at a wrap are dropped.
/// Widths come from the <see cref="ITextMeasurer"/>, so headless and window layouts agree. Breaking takes
/// time linear in the text's length, also for a word without end.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "、。，．：；？！）」』】〕〉》〙〗〟’”｝〜ー…・々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.!?;:)]}%";

    [ThreadStatic] private static List<(int Start, int Length, float Width)>? _ranges;

    public static void Build(ITextMeasurer measurer, Font? font, float size, string text, Rect rect, TextAlignment alignment,
        bool wrap, VerticalOverflow overflow, float lineSpacing, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        List<(int Start, int Length, float Width)> ranges = _ranges ??= new();
        ranges.Clear();
        var breaker = new Breaker(measurer, font, size, text, wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity, ranges);
        int p = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', p);
            int end = newline < 0 ? text.Length : newline;
            int contentEnd = end > p && text[end - 1] == '\r' ? end - 1 : end;
            breaker.Paragraph(p, contentEnd);
            if (newline < 0) break;
            p = newline + 1;
        }

        float lineHeight = measurer.LineHeight(font, size) * lineSpacing;
        int count = ranges.Count;
        if (overflow == VerticalOverflow.Truncate && lineHeight > 0)
            count = Math.Min(count, Math.Max(0, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f)));
        float block = count * lineHeight;
        int vertical = (int)alignment / 3, horizontal = (int)alignment % 3;
        float top = vertical switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + block * 0.5f,
            _ => rect.YMin + block,
        };
        for (int i = 0; i < count; i++)
        {
            (int start, int length, float width) = ranges[i];
            float x = horizontal switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.XMax - width,
            };
            string s = start == 0 && length == text.Length ? text : text.Substring(start, length);
            lines.Add(new TextLine(s, x, top - i * lineHeight, width));
        }
        ranges.Clear();
    }

    /// <summary>True for characters after which (and before which) a line may break without a space.</summary>
    public static bool IsBreakAnywhere(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xA000 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7AF)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFFEF)
        || (c >= 0xD840 && c <= 0xD8BF);   // high surrogates of the CJK extension planes

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    // Each character is measured a bounded number of times: a unit once with the spaces before it (twice when
    // it moves to a new line), a unit wider than the line once more by characters, a line once when it is
    // emitted. A line's width while breaking is the sum of its pieces' widths.
    private readonly struct Breaker(ITextMeasurer measurer, Font? font, float size, string text, float maxWidth, List<(int, int, float)> ranges)
    {
        private float Measure(int start, int end) => end > start ? measurer.MeasureWidth(font, size, text.AsSpan(start, end - start)) : 0f;

        private void Emit(int start, int end) => ranges.Add((start, end - start, Measure(start, end)));

        private int CharEnd(int i) => char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

        private bool Fits(float width) => width <= maxWidth + 1e-3f;

        public void Paragraph(int start, int end)
        {
            if (float.IsPositiveInfinity(maxWidth) || end == start)
            {
                Emit(start, end);
                return;
            }
            int lineStart = start, lineEnd = start;   // content accepted so far, trailing spaces excluded
            float width = 0f;                         // of [lineStart, lineEnd)
            bool continuation = false;
            int i = start;
            while (i < end)
            {
                if (IsSpace(text[i])) { i++; continue; }
                int unitStart = i;
                if (IsBreakAnywhere(text[i])) i = CharEnd(i);
                else while (i < end && !IsSpace(text[i]) && !IsBreakAnywhere(text[i])) i++;
                while (i < end && NoLineStart.Contains(text[i])) i++;
                int unitEnd = i;

                if (lineEnd == lineStart && continuation) lineStart = lineEnd = unitStart;   // a wrapped line drops its leading spaces
                float added = Measure(lineEnd, unitEnd);   // the spaces before the unit and the unit
                if (Fits(width + added))
                {
                    lineEnd = unitEnd;
                    width += added;
                    continue;
                }
                if (lineEnd > lineStart)
                {
                    Emit(lineStart, lineEnd);
                    lineStart = lineEnd = unitStart;
                    width = 0f;
                    continuation = true;
                    i = unitStart;   // try the unit again on the new line
                    continue;
                }
                // One unit wider than the line: as many characters as fit on each line, at least one; its last
                // piece stays open for the units after it.
                float w = Measure(lineStart, unitStart);   // leading spaces of a paragraph's first line
                int c = unitStart;
                while (c < unitEnd)
                {
                    int next = CharEnd(c);
                    float cw = Measure(c, next);
                    if (c > Math.Max(lineStart, unitStart) && !Fits(w + cw))
                    {
                        Emit(lineStart, c);
                        lineStart = c;
                        w = 0f;
                        continuation = true;
                    }
                    w += cw;
                    c = next;
                }
                lineEnd = unitEnd;
                width = w;
            }
            if (lineEnd > lineStart || !continuation) Emit(lineStart, lineEnd);
        }
    }
}
