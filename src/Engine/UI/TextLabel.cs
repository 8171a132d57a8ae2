namespace Engine;

/// <summary>
/// A text label: lines laid out in the element's rect by <see cref="TextLayout"/> and drawn as text
/// items. The layout is kept until the text, the font, the size, the rect or a setting changes, so a
/// still label costs no measuring and no allocation per frame.
/// </summary>
public sealed class TextLabel : TextGraphic
{
    private readonly List<TextLine> _lines = new();
    private LayoutKey _key;

    /// <summary>The lines for the current rect, measured with <paramref name="measurer"/> (fixed metrics by default).</summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer? measurer = null) => Layout(measurer ?? FixedTextMeasurer.Instance, RectTransform.Rect);

    /// <summary>Height of all lines unclipped, for the current width.</summary>
    public float GetPreferredHeight(ITextMeasurer? measurer = null)
    {
        measurer ??= FixedTextMeasurer.Instance;
        Rect r = RectTransform.Rect;
        IReadOnlyList<TextLine> lines = Layout(measurer, new Rect(r.X, r.Y, r.Width, float.MaxValue), VerticalOverflow.Overflow);
        return lines.Count * measurer.LineHeight(Font, FontSize) * LineSpacing;
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        IReadOnlyList<TextLine> lines = Layout(context.Measurer, context.Rect);
        if (lines.Count == 0) return;
        Color color = DrawColor;
        Font? font = Font;
        float size = FontSize;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            context.AddText(font, size, line.Text, new System.Numerics.Vector2(line.X, line.Top), line.Width, color);
        }
    }

    private List<TextLine> Layout(ITextMeasurer measurer, Rect rect) => Layout(measurer, rect, VerticalOverflow);

    private List<TextLine> Layout(ITextMeasurer measurer, Rect rect, VerticalOverflow overflow)
    {
        string text = Text ?? string.Empty;
        var key = new LayoutKey(measurer, Font, text, FontSize, rect, Alignment, Wrap, overflow, LineSpacing, MaxLayoutLength);
        if (key == _key) return _lines;
        int length = LayoutLength(text);
        TextLayout.Build(measurer, Font, FontSize, length < text.Length ? text[..length] : text, rect, Alignment, Wrap, overflow, LineSpacing, _lines);
        _key = key;
        return _lines;
    }

    private readonly record struct LayoutKey(ITextMeasurer? Measurer, Font? Font, string? Text, float Size, Rect Rect,
        TextAlignment Alignment, bool Wrap, VerticalOverflow Overflow, float LineSpacing, int MaxLength);
}
