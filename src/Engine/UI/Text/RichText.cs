using System.Globalization;

namespace Engine;

/// <summary>A piece of rich text with one style: a range of the plain text, its colour and size when a tag set them, and its link (or -1).</summary>
public readonly record struct RichSpan(int Start, int Length, Color? Color, float? Size, int Link);

/// <summary>
/// Rich text with its tags taken out: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c>,
/// <c>&lt;size=N&gt;</c> … <c>&lt;/size&gt;</c> and <c>&lt;link=ID&gt;</c> … <c>&lt;/link&gt;</c> (ID may be
/// quoted), nested. Links are numbered in the order they open. A tag it does not know, a malformed one
/// or a closing tag with nothing open stays in the text as written.
/// </summary>
public sealed class RichText
{
    private RichText(string source, string plain, List<RichSpan> spans, List<string> links)
    {
        Source = source;
        PlainText = plain;
        Spans = spans;
        LinkIds = links;
    }

    public string Source { get; }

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

    public static RichText Parse(string? source)
    {
        source ??= string.Empty;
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
            char c = source[i];
            int close = c == '<' ? source.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                plain.Append(c);
                i++;
                continue;
            }
            string tag = source.Substring(i + 1, close - i - 1);
            if (!Apply(tag))
            {
                plain.Append(c);
                i++;
                continue;
            }
            i = close + 1;
        }
        Cut();
        if (spans.Count == 0) spans.Add(new RichSpan(0, 0, null, null, -1));
        return new RichText(source, plain.ToString(), spans, links);

        bool Apply(string tag)
        {
            switch (tag)
            {
                case "/color" when colors.Count > 0: Cut(); colors.Pop(); return true;
                case "/size" when sizes.Count > 0: Cut(); sizes.Pop(); return true;
                case "/link" when link >= 0: Cut(); link = -1; return true;
            }
            int eq = tag.IndexOf('=');
            if (eq <= 0) return false;
            string name = tag[..eq];
            string value = tag[(eq + 1)..];
            if (value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'') value = value[1..^1];
            switch (name)
            {
                case "color" when Color.TryParseHex(value, out Color colour):
                    Cut();
                    colors.Push(colour);
                    return true;
                case "size" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && float.IsFinite(size):
                    Cut();
                    sizes.Push(size);
                    return true;
                case "link" when value.Length > 0 && link < 0:
                    Cut();
                    link = links.Count;
                    links.Add(value);
                    return true;
            }
            return false;
        }
    }
}
