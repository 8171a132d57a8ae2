using System.Numerics;

namespace Engine;

/// <summary>
/// The size an element would like in a layout: a layout group's size around its children, a label's
/// text, plain or rich (its widest line, and its lines at the current width), an image's sprite, else its current size.
/// </summary>
public static class LayoutSizes
{
    public static Vector2 Preferred(RectTransform rect, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 size = FromContent(rect, measurer);
        if (rect.SceneObject.GetComponent<LayoutElement>() is { Live: true } element)
        {
            if (element.PreferredWidth >= 0f) size.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0f) size.Y = element.PreferredHeight;
        }
        return size;
    }

    /// <summary>True when a group should neither place nor count the element.</summary>
    public static bool IsIgnored(SceneObject obj) => obj.GetComponent<LayoutElement>() is { Live: true, IgnoreLayout: true };

    private static Vector2 FromContent(RectTransform rect, ITextMeasurer measurer)
    {
        SceneObject obj = rect.SceneObject;
        Vector2 current = rect.Rect.Size;
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { Live: true } group:
                    return group.ComputePreferredSize();
                case TextLabel { Live: true } label:
                    return new Vector2(WidestLine(label, measurer), label.GetPreferredHeight(measurer));
                case RichTextLabel { Live: true } rich:
                    return rich.GetPreferredSize(measurer);
                case Image { Live: true, Sprite: { } sprite }:
                    float ppu = sprite.PixelsPerUnit;
                    return sprite.Rect.Size * (ppu > 0f ? 100f / ppu : 1f);
            }
        }
        return current;
    }

    /// <summary>What a layout's preferred sizes depend on, for telling cheaply whether to lay out again.</summary>
    internal static void AddSources(ref HashCode hash, RectTransform rect, Vector2 size)
    {
        hash.Add(size);
        List<Component> components = rect.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutElement { Live: true } element:
                    hash.Add(element.PreferredWidth);
                    hash.Add(element.PreferredHeight);
                    hash.Add(element.IgnoreLayout);
                    break;
                case LayoutGroup { Live: true } group:
                    hash.Add(group.PreferredSize);
                    break;
                case TextGraphic { Live: true } label:
                    hash.Add(label.Text);
                    hash.Add(label.FontSize);
                    hash.Add(label.Font);
                    hash.Add(label.LineSpacing);
                    hash.Add(label.Wrap);
                    break;
                case Image { Live: true } image:
                    hash.Add(image.Sprite);
                    break;
            }
        }
    }

    private static float WidestLine(TextLabel label, ITextMeasurer measurer)
    {
        ReadOnlySpan<char> text = label.Text ?? string.Empty;
        float widest = 0f;
        while (true)
        {
            int end = text.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? text : text[..end];
            widest = MathF.Max(widest, measurer.MeasureWidth(label.Font, label.FontSize, line.TrimEnd('\r')));
            if (end < 0) return widest;
            text = text[(end + 1)..];
        }
    }
}
