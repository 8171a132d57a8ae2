using System.Numerics;

namespace Engine;

/// <summary>
/// A label whose text carries colour, size, link and noparse tags (see <see cref="RichText"/>). It lays out like
/// <see cref="TextLabel"/> (the same <see cref="TextLayout"/> and measurer, each span measured at its
/// own size) and draws each styled piece of a line as its own text item. <see cref="FindLinkAt"/> tells
/// which link lies under a screen point.
/// </summary>
public sealed class RichTextLabel : TextGraphic
{
    private readonly List<TextLine> _lines = new();
    private readonly List<Piece> _pieces = new();
    private RichText _rich = RichText.Parse(string.Empty);
    private LayoutKey _key;
    private ITextMeasurer _lastMeasurer = FixedTextMeasurer.Instance;

    /// <summary>A styled run of one line, in local space.</summary>
    private readonly record struct Piece(string Text, float X, float Top, float Width, float Size, Color? Color, int Link, float LineHeight);

    /// <summary>The largest size a size tag gives, rounded down to a whole number (a larger tag is drawn at this size).</summary>
    [Field] public float MaxTagSize { get; set; } = RichText.DefaultMaxSize;

    /// <summary>
    /// Rich text that shows <paramref name="text"/> exactly as written, tags and all: the one way to put text
    /// from a player or a server into a rich-text label, alone or between the script's own tags.
    /// </summary>
    public static string Escape(string? text) => RichText.Escape(text);

    /// <summary>The parsed text (tags taken out).</summary>
    public RichText Parsed => Rich;

    /// <summary>The links' IDs, by link index.</summary>
    public IReadOnlyList<string> LinkIds => Rich.LinkIds;

    /// <summary>The label's lines as laid out in its rect now (text, left, top and width of each), with the measurer given or the one of its last draw.</summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer? measurer = null)
    {
        Layout(measurer ?? _lastMeasurer, RectTransform.Rect);
        return _lines;
    }

    /// <summary>
    /// The index of the link under <paramref name="screenPoint"/> (pixels; pass the canvas's camera for a
    /// camera canvas, null for an overlay), or -1 when the point is on no link. Uses the layout of the
    /// last drawn frame (or fixed metrics before the first).
    /// </summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera = null)
    {
        if (Rich.LinkIds.Count == 0) return -1;
        if (!RectGeometry.ScreenPointToLocalPoint(RectTransform, screenPoint, camera, out Vector2 local)) return -1;
        Layout(_lastMeasurer, RectTransform.Rect);
        foreach (Piece p in _pieces)
        {
            if (p.Link < 0) continue;
            if (local.X >= p.X && local.X <= p.X + p.Width && local.Y <= p.Top && local.Y >= p.Top - p.LineHeight) return p.Link;
        }
        return -1;
    }

    /// <summary>
    /// The size the text would like: its widest line unwrapped, and the height of all its lines at the current
    /// width. Measured apart from the drawn layout, which it leaves as it is.
    /// </summary>
    public System.Numerics.Vector2 GetPreferredSize(ITextMeasurer? measurer = null)
    {
        measurer ??= _lastMeasurer;
        RichText rich = Rich;
        int length = LayoutLength(rich.PlainText);
        string plain = length < rich.PlainText.Length ? rich.PlainText[..length] : rich.PlainText;
        var styled = new RichTextMeasurer(measurer, rich, plain, FontSize);
        var lines = new List<TextLine>();
        Rect r = RectTransform.Rect;
        TextLayout.Build(styled, Font, FontSize, plain, r, Alignment, false, VerticalOverflow.Overflow, LineSpacing, lines);
        float widest = 0f;
        foreach (TextLine line in lines) widest = MathF.Max(widest, line.Width);
        if (Wrap) TextLayout.Build(styled, Font, FontSize, plain, new Rect(r.X, r.Y, r.Width, float.MaxValue), Alignment, true, VerticalOverflow.Overflow, LineSpacing, lines);
        return new System.Numerics.Vector2(widest, lines.Count * measurer.LineHeight(Font, FontSize) * LineSpacing);
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        _lastMeasurer = context.Measurer;
        Layout(context.Measurer, context.Rect);
        Color baseColor = DrawColor;
        Font? font = Font;
        foreach (Piece p in _pieces)
        {
            Color color = p.Color is { } c ? (c * Tint) with { A = c.A * baseColor.A } : baseColor;
            context.AddText(font, p.Size, p.Text, new Vector2(p.X, p.Top), p.Width, color);
        }
    }

    private RichText Rich
    {
        get
        {
            string text = Text ?? string.Empty;
            if ((!ReferenceEquals(_rich.Source, text) && _rich.Source != text) || _rich.MaxSize != RichText.SizeCeiling(MaxTagSize))
                _rich = RichText.Parse(text, MaxTagSize);
            return _rich;
        }
    }

    private void Layout(ITextMeasurer measurer, Rect rect)
    {
        RichText rich = Rich;
        var key = new LayoutKey(measurer, Font, rich, FontSize, rect, Alignment, Wrap, VerticalOverflow, LineSpacing, MaxLayoutLength);
        if (key == _key) return;
        _key = key;
        _pieces.Clear();
        int length = LayoutLength(rich.PlainText);
        string plain = length < rich.PlainText.Length ? rich.PlainText[..length] : rich.PlainText;
        var styled = new RichTextMeasurer(measurer, rich, plain, FontSize);
        TextLayout.Build(styled, Font, FontSize, plain, rect, Alignment, Wrap, VerticalOverflow, LineSpacing, _lines);
        float lineHeight = measurer.LineHeight(Font, FontSize) * LineSpacing;
        int cursor = 0;
        foreach (TextLine line in _lines)
        {
            int start = line.Text.Length == 0 ? cursor : plain.IndexOf(line.Text, cursor, StringComparison.Ordinal);
            if (start < 0) continue;
            int end = start + line.Text.Length;
            cursor = end;
            float x = line.X;
            int i = start;
            while (i < end)
            {
                RichSpan span = rich.Spans[rich.SpanAt(i)];
                int stop = Math.Min(end, span.Start + span.Length);
                if (stop <= i) break;
                float width = styled.Width(Font, i, stop);
                _pieces.Add(new Piece(plain.Substring(i, stop - i), x, line.Top, width, span.Size ?? FontSize, span.Color, span.Link, lineHeight));
                x += width;
                i = stop;
            }
        }
    }

    private readonly record struct LayoutKey(ITextMeasurer? Measurer, Font? Font, RichText? Text, float Size, Rect Rect,
        TextAlignment Alignment, bool Wrap, VerticalOverflow Overflow, float LineSpacing, int MaxLength);
}
