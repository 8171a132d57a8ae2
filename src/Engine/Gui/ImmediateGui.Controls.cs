namespace Engine;

public sealed partial class ImmediateGui
{
    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> (relative to the current window or group).</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        ThrowIfOutsidePass("draw a label");
        style ??= Skin.Label;
        Rect absolute = Absolute(rect);
        Fill(absolute, style.Background * BackgroundColor);
        Text(absolute, text ?? string.Empty, style, style.TextColor * ContentColor);
    }

    /// <summary>A button in <paramref name="rect"/>; true in the frame a press that began on it ends over it.</summary>
    public bool Button(Rect rect, GuiContent content, GuiStyle? style = null)
    {
        ThrowIfOutsidePass("draw a button");
        return DrawButton(Absolute(rect), content, style ?? Skin.Button);
    }

    /// <summary>A check box with a caption in <paramref name="rect"/>; returns the value after this frame's click.</summary>
    public bool Toggle(Rect rect, bool value, GuiContent content, GuiStyle? style = null)
    {
        ThrowIfOutsidePass("draw a toggle");
        return DrawToggle(Absolute(rect), value, content, style ?? Skin.Toggle);
    }

    private bool DrawButton(Rect absolute, GuiContent content, GuiStyle style)
    {
        int id = NextId();
        bool clicked = HandleClick(id, absolute, content.Tooltip ?? string.Empty, out bool hovered);
        Fill(absolute, BackgroundOf(style, id, hovered));
        Text(absolute, content.Text ?? string.Empty, style, style.TextColor * ContentColor);
        return clicked;
    }

    private bool DrawToggle(Rect absolute, bool value, GuiContent content, GuiStyle style)
    {
        int id = NextId();
        bool clicked = HandleClick(id, absolute, content.Tooltip ?? string.Empty, out bool hovered);
        if (clicked) value = !value;
        Fill(absolute, BackgroundOf(style, id, hovered));
        float box = CheckBoxSize(style, absolute.Height);
        var boxRect = new Rect(absolute.X + style.Padding.Left, absolute.Y + (absolute.Height - box) * 0.5f, box, box);
        Fill(boxRect, new Color(0.08f, 0.08f, 0.08f, 1f));
        if (value) Fill(new Rect(boxRect.X + box * 0.2f, boxRect.Y + box * 0.2f, box * 0.6f, box * 0.6f), style.TextColor * ContentColor);
        var caption = new Rect(boxRect.XMax + 4f - style.Padding.Left, absolute.Y, absolute.XMax - boxRect.XMax - 4f + style.Padding.Left, absolute.Height);
        Text(caption, content.Text ?? string.Empty, style, style.TextColor * ContentColor);
        return value;
    }

    private float CheckBoxSize(GuiStyle style, float height) =>
        MathF.Min(MathF.Max(8f, height - style.Padding.Vertical), Measurer.LineHeight(null, style.FontSize));
}
