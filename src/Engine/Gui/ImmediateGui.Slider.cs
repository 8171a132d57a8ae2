namespace Engine;

public sealed partial class ImmediateGui
{
    /// <summary>
    /// A vertical slider in <paramref name="rect"/> (its width is the style's fixed width when it has one):
    /// <paramref name="top"/> at the top edge, <paramref name="bottom"/> at the bottom. Pressing on the track
    /// and dragging sets the value; returns the value after this frame's input.
    /// </summary>
    public float VerticalSlider(Rect rect, float value, float top, float bottom)
    {
        ThrowIfOutsidePass("draw a slider");
        GuiStyle track = Skin.VerticalSlider, thumbStyle = Skin.VerticalSliderThumb;
        if (track.FixedWidth > 0) rect = rect with { Width = track.FixedWidth };
        Rect absolute = Absolute(rect);
        int id = NextId();
        float thumbHeight = MathF.Min(absolute.Height, MathF.Max(absolute.Width, 12f));
        bool hovered = IsHovered(absolute);
        if (hovered && _down && !_downUsed)
        {
            _hotControl = id;
            _downUsed = true;
        }
        if (_hotControl == id && _held && absolute.Height > thumbHeight)
        {
            float t = Math.Clamp((_mouse.Y - absolute.Y - thumbHeight * 0.5f) / (absolute.Height - thumbHeight), 0f, 1f);
            value = top + (bottom - top) * t;
        }
        float range = bottom - top;
        float at = range == 0f ? 0f : Math.Clamp((value - top) / range, 0f, 1f);
        Fill(absolute, track.Background * BackgroundColor);
        var thumb = new Rect(absolute.X, absolute.Y + (absolute.Height - thumbHeight) * at, absolute.Width, thumbHeight);
        Fill(thumb, BackgroundOf(thumbStyle, id, hovered));
        return value;
    }
}
