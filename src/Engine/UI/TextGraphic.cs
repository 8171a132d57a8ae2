namespace Engine;

/// <summary>The settings every text graphic shares: text, font, size, alignment, wrapping, overflow and line spacing.</summary>
public abstract class TextGraphic : Graphic
{
    /// <summary>The text shown.</summary>
    [Field] public string Text { get; set; } = string.Empty;
    /// <summary>The font; without one the renderer's default font.</summary>
    [Field] public Font? Font { get; set; }

    /// <summary>Font size in canvas units.</summary>
    [Field] public float FontSize { get; set; } = 14f;

    /// <summary>Where the text sits in the rect: upper, middle or lower, and left, centre or right (upper left unless set).</summary>
    [Field] public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at the rect's width; without it only explicit line breaks start lines.</summary>
    [Field] public bool Wrap { get; set; } = true;

    /// <summary>What happens to lines below the rect: drawn past the edge (the default) or left out.</summary>
    [Field] public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;

    /// <summary>Multiplies the font's line height.</summary>
    [Field] public float LineSpacing { get; set; } = 1f;

    /// <summary>The most characters laid out and drawn (of the text as shown); the rest of the text is kept but not shown.</summary>
    [Field] public int MaxLayoutLength { get; set; } = DefaultMaxLayoutLength;

    private const int DefaultMaxLayoutLength = 16_384;

    /// <summary>The length of <paramref name="text"/> that is laid out: at most <see cref="MaxLayoutLength"/>, never half a surrogate pair.</summary>
    protected int LayoutLength(string text)
    {
        int limit = Math.Max(0, MaxLayoutLength);
        if (text.Length <= limit) return text.Length;
        return limit > 0 && char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
    }
}
