namespace Engine;

/// <summary>Space between a control's edge and its content, in screen units.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// How one kind of immediate-mode control looks and measures. A fixed width or height of 0 means
/// "measured from the content"; any other value is used as it is.
/// </summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 16f;
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color ActiveBackground { get; set; } = Color.Clear;
    public GuiPadding Padding { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool WordWrap { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles of the immediate-mode controls. One skin per runtime; callers may change its styles.</summary>
public sealed class GuiSkin
{
    private static readonly Color Panel = new(0.12f, 0.12f, 0.14f, 0.92f);
    private static readonly Color Face = new(0.28f, 0.28f, 0.32f, 1f);
    private static readonly Color FaceHover = new(0.36f, 0.36f, 0.42f, 1f);
    private static readonly Color FacePressed = new(0.2f, 0.2f, 0.24f, 1f);

    public GuiStyle Window { get; set; } = new()
    {
        Background = Panel, FontSize = 16f, Alignment = TextAlignment.UpperCenter,
        Padding = new GuiPadding(8, 8, 24, 8),
    };

    public GuiStyle Button { get; set; } = new()
    {
        Background = Face, HoverBackground = FaceHover, ActiveBackground = FacePressed,
        Padding = new GuiPadding(10, 10, 4, 4), Alignment = TextAlignment.MiddleCenter,
    };

    public GuiStyle Toggle { get; set; } = new()
    {
        Background = Face, HoverBackground = FaceHover, ActiveBackground = FacePressed,
        Padding = new GuiPadding(6, 10, 4, 4), Alignment = TextAlignment.MiddleLeft,
    };

    public GuiStyle Label { get; set; } = new() { WordWrap = true, Padding = new GuiPadding(2, 2, 1, 1) };

    /// <summary>Background of tooltips.</summary>
    public GuiStyle Box { get; set; } = new()
    {
        Background = new Color(0.05f, 0.05f, 0.05f, 0.95f), FontSize = 14f, Padding = new GuiPadding(6, 6, 3, 3),
    };

    public GuiStyle VerticalSlider { get; set; } = new() { FixedWidth = 12f, Background = Face };
    public GuiStyle VerticalSliderThumb { get; set; } = new() { Background = FaceHover, HoverBackground = Color.Gray, ActiveBackground = Color.Gray };
    public GuiStyle VerticalScrollbar { get; set; } = new() { FixedWidth = 12f, Background = new Color(0.18f, 0.18f, 0.2f, 1f) };
    public GuiStyle VerticalScrollbarThumb { get; set; } = new() { Background = FaceHover, HoverBackground = Color.Gray, ActiveBackground = Color.Gray };
}

/// <summary>A control's text and the tooltip shown while the pointer is over it.</summary>
public readonly record struct GuiContent(string Text, string Tooltip = "")
{
    public static implicit operator GuiContent(string text) => new(text);
}
