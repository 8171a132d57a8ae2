namespace Engine;

/// <summary>The settings every text graphic shares: text, font, size, alignment, wrapping, overflow and line spacing.</summary>
public abstract class TextGraphic : Graphic
{
    [Field] public string Text { get; set; } = string.Empty;
    [Field] public Font? Font { get; set; }

    /// <summary>Font size in canvas units.</summary>
    [Field] public float FontSize { get; set; } = 14f;

    [Field] public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at the rect's width; without it only explicit line breaks start lines.</summary>
    [Field] public bool Wrap { get; set; } = true;

    [Field] public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;

    /// <summary>Multiplies the font's line height.</summary>
    [Field] public float LineSpacing { get; set; } = 1f;
}
