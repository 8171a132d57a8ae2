using System.Numerics;

namespace Engine;

/// <summary>
/// The size an element would like in a layout: a layout group's size around its children, a label's
/// text (its widest line, and its lines at the current width), an image's sprite, else its current size.
/// </summary>
public static class LayoutSizes
{
    public static Vector2 Preferred(RectTransform rect, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(rect);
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
                case LayoutGroup { Live: true } group:
                    hash.Add(group.PreferredSize);
                    return;
                case TextLabel { Live: true } label:
                    hash.Add(label.Text);
                    hash.Add(label.FontSize);
                    hash.Add(label.Font);
                    hash.Add(label.LineSpacing);
                    return;
                case Image { Live: true } image:
                    hash.Add(image.Sprite);
                    return;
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
