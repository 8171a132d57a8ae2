using System.Globalization;

namespace Engine;

/// <summary>A piece of rich text with one style: a range of the plain text, its colour and size when a tag set them, and its link (or -1).</summary>
public readonly record struct RichSpan(int Start, int Length, Color? Color, float? Size, int Link);

/// <summary>
/// Rich text with its tags taken out: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c>,
/// <c>&lt;size=N&gt;</c> … <c>&lt;/size&gt;</c> and <c>&lt;link=ID&gt;</c> … <c>&lt;/link&gt;</c> (ID may be
/// quoted), nested, and <c>&lt;noparse&gt;</c> … <c>&lt;/noparse&gt;</c>, whose content is shown as written
/// (to the end of the text when it is not closed). Links are numbered in the order they open. A tag it does
/// not know, a malformed one, one longer than <see cref="MaxTagLength"/> or a closing tag with nothing open
/// stays in the text as written. A size is rounded to a whole number and held within 1 and the ceiling
/// the caller gives. Parsing takes time linear in the source's length, whatever the source holds.
/// </summary>
public sealed class RichText
{
    /// <summary>Most characters between a tag's '&lt;' and '&gt;'.</summary>
    public const int MaxTagLength = 256;

    /// <summary>The size ceiling when the caller gives none.</summary>
    public const float DefaultMaxSize = 96f;

    private const string NoParseOpen = "noparse";
    private const string NoParseClose = "</noparse>";

    private RichText(string source, float maxSize, string plain, List<RichSpan> spans, List<string> links)
    {
        Source = source;
        MaxSize = maxSize;
        PlainText = plain;
        Spans = spans;
        LinkIds = links;
    }

    public string Source { get; }

    /// <summary>The ceiling the sizes were held to.</summary>
    public float MaxSize { get; }

    /// <summary>The text as shown.</summary>
    public string PlainText { get; }

    /// <summary>Consecutive spans covering <see cref="PlainText"/>.</summary>
    public IReadOnlyList<RichSpan> Spans { get; }

    /// <summary>The links' IDs, by link index.</summary>
    public IReadOnlyList<string> LinkIds { get; }

    /// <summary>The span holding plain-text character <paramref name="index"/>.</summary>
    public int SpanAt(int index)
    {
        int lo = 0, hi = Spans.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Spans[mid].Start <= index) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The ceiling <paramref name="maxSize"/> stands for: a whole number, at least 1 (NaN too).</summary>
    internal static float SizeCeiling(float maxSize) => maxSize >= 1f ? MathF.Floor(maxSize) : 1f;

    /// <summary>
    /// Rich text that shows <paramref name="text"/> exactly as written: nothing in it takes effect as a tag,
    /// not even a "&lt;/noparse&gt;", and it cannot complete a tag begun before it.
    /// </summary>
    internal static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        // Each "</noparse>" of the text is split across two sections: "</" ends one, "noparse>" starts the next.
        // No closer can form across a seam, as no prefix of the closer is followed by its own '<'.
        string body = text.Replace(NoParseClose, "</" + NoParseClose + "<" + NoParseOpen + ">noparse>", StringComparison.Ordinal);
        return "<" + NoParseOpen + ">" + body + NoParseClose;
    }

    public static RichText Parse(string? source, float maxSize = DefaultMaxSize)
    {
        long examined = 0;
        return Parse(source, maxSize, ref examined);
    }

    /// <summary>
    /// <see cref="Parse(string?, float)"/>, adding to <paramref name="examined"/> the characters its scans
    /// looked at: what the cost tests hold to the text's length.
    /// </summary>
    internal static RichText Parse(string? source, float maxSize, ref long examined)
    {
        source ??= string.Empty;
        maxSize = SizeCeiling(maxSize);
        var plain = new System.Text.StringBuilder(source.Length);
        var spans = new List<RichSpan>();
        var links = new List<string>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int link = -1;
        int spanStart = 0;

        void Cut()
        {
            if (plain.Length > spanStart)
                spans.Add(new RichSpan(spanStart, plain.Length - spanStart, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, link));
            spanStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            int open = source.IndexOf('<', i);
            examined += (open < 0 ? source.Length : open + 1) - i;
            if (open < 0)
            {
                plain.Append(source, i, source.Length - i);
                break;
            }
            plain.Append(source, i, open - i);
            // A tag ends at the first '>' within reach with no '<' before it: each character is looked at by
            // at most one candidate, so a run of '<' costs one step each.
            ReadOnlySpan<char> reach = source.AsSpan(open + 1, Math.Min(MaxTagLength + 1, source.Length - open - 1));
            int stop = reach.IndexOfAny('<', '>');
            examined += stop < 0 ? reach.Length : stop + 1;
            if (stop < 0 || reach[stop] != '>' || !Apply(reach[..stop], open + stop + 2, ref examined, out int next))
            {
                plain.Append('<');
                i = open + 1;
                continue;
            }
            i = next;
        }
        Cut();
        if (spans.Count == 0) spans.Add(new RichSpan(0, 0, null, null, -1));
        return new RichText(source, maxSize, plain.ToString(), spans, links);

        // Takes the tag in; `after` is where the text goes on after it, `next` where parsing goes on.
        bool Apply(ReadOnlySpan<char> tag, int after, ref long examined, out int next)
        {
            next = after;
            switch (tag)
            {
                case "/color" when colors.Count > 0: Cut(); colors.Pop(); return true;
                case "/size" when sizes.Count > 0: Cut(); sizes.Pop(); return true;
                case "/link" when link >= 0: Cut(); link = -1; return true;
                case NoParseOpen:
                    int close = source.IndexOf(NoParseClose, after, StringComparison.Ordinal);
                    int end = close < 0 ? source.Length : close;
                    examined += (close < 0 ? source.Length : close + NoParseClose.Length) - after;
                    plain.Append(source, after, end - after);
                    next = close < 0 ? source.Length : close + NoParseClose.Length;
                    return true;
            }
            int eq = tag.IndexOf('=');
            if (eq <= 0) return false;
            ReadOnlySpan<char> name = tag[..eq];
            ReadOnlySpan<char> value = tag[(eq + 1)..];
            if (value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'') value = value[1..^1];
            switch (name)
            {
                case "color" when Color.TryParseHex(value.ToString(), out Color colour):
                    Cut();
                    colors.Push(colour);
                    return true;
                case "size" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && float.IsFinite(size):
                    Cut();
                    // Whole sizes only: each distinct size costs the renderer a font of its own.
                    sizes.Push(Math.Clamp(MathF.Round(size), 1f, maxSize));
                    return true;
                case "link" when value.Length > 0 && link < 0:
                    Cut();
                    link = links.Count;
                    links.Add(value.ToString());
                    return true;
            }
            return false;
        }
    }
}
