using System.Numerics;

namespace Engine;

public sealed partial class ImmediateGui
{
    /// <summary>Scroll distance of one wheel notch, in screen units.</summary>
    public const float WheelStep = 40f;

    private readonly struct ScrollFrame(int id, Vector2 origin, Rect clip)
    {
        public int Id { get; } = id;
        public Vector2 Origin { get; } = origin;
        public Rect Clip { get; } = clip;
    }

    private readonly Stack<ScrollFrame> _scrolls = new();
    // Content height of each scroll view as measured by its last pass, by control id.
    private readonly Dictionary<int, float> _contentHeights = new();
    private int _thumbDrag;

    /// <summary>
    /// Starts a scroll view that fills the rest of the current group, with a vertical scroll bar on its
    /// right. The wheel over it, dragging the thumb and pressing the track move it; the result is the
    /// position to store and pass back next frame. Controls until <see cref="EndScrollView"/> go inside.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 position)
    {
        ThrowIfOutsidePass("begin a scroll view");
        int id = NextId();
        Group parent = Current;
        float top = parent.Horizontal ? parent.Area.Y : parent.Area.Y + parent.Cursor + (parent.Count > 0 ? Spacing : 0f);
        float height = MathF.Max(0f, parent.Area.YMax - top);
        if (!float.IsFinite(height))
            throw new InvalidOperationException("Failed to begin a scroll view: it fills the rest of its group, and a scroll view's content has no end.");
        float left = parent.Horizontal ? parent.Area.X + parent.Cursor + (parent.Count > 0 ? Spacing : 0f) : parent.Area.X;
        float width = MathF.Max(0f, parent.Area.XMax - left);
        var view = new Rect(left, top, width, height);
        if (parent.Horizontal) { parent.Cursor += width; parent.Across = MathF.Max(parent.Across, height); }
        else parent.Cursor = parent.Area.Height;
        parent.Count++;

        GuiStyle bar = Skin.VerticalScrollbar;
        float barWidth = MathF.Min(bar.FixedWidth > 0 ? bar.FixedWidth : 12f, width);
        Rect absolute = Absolute(view);
        float content = _contentHeights.GetValueOrDefault(id);
        float range = MathF.Max(0f, content - height);
        position = ScrollInput(id, absolute, barWidth, content, range, position);
        DrawScrollbar(id, absolute, barWidth, content, range, position.Y);

        _scrolls.Push(new ScrollFrame(id, _origin, _clip));
        var inner = new Rect(absolute.X, absolute.Y, MathF.Max(0f, absolute.Width - barWidth), absolute.Height);
        _clip = inner.Intersect(_clip);
        _origin = new Vector2(absolute.X - position.X, absolute.Y - position.Y);
        Push(false, new Rect(0, 0, inner.Width, float.PositiveInfinity));
        return position;
    }

    public void EndScrollView()
    {
        ThrowIfOutsidePass("end a scroll view");
        if (_scrolls.Count == 0) throw new InvalidOperationException("Failed to end a scroll view: none was begun.");
        ScrollFrame frame = _scrolls.Pop();
        _contentHeights[frame.Id] = Current.Cursor;
        Pop();
        _origin = frame.Origin;
        _clip = frame.Clip;
    }

    private Vector2 ScrollInput(int id, Rect view, float barWidth, float content, float range, Vector2 position)
    {
        if (IsHovered(view) && _scroll.Y != 0f && !_scrollUsed)
        {
            position.Y -= _scroll.Y * WheelStep;
            _scrollUsed = true;
        }
        Rect track = Track(view, barWidth);
        Rect thumb = Thumb(track, content, range, position.Y);
        if (IsHovered(track) && _down && !_downUsed)
        {
            _downUsed = true;
            if (thumb.Contains(_mouse)) _thumbDrag = id;
            else position.Y += _mouse.Y < thumb.Y ? -view.Height : view.Height;
        }
        if (_thumbDrag == id)
        {
            if (!_held) _thumbDrag = 0;
            else if (track.Height > thumb.Height) position.Y += _mouseDelta.Y * range / (track.Height - thumb.Height);
        }
        position.Y = Math.Clamp(position.Y, 0f, range);
        position.X = 0f;
        return position;
    }

    private void DrawScrollbar(int id, Rect view, float barWidth, float content, float range, float offset)
    {
        Rect track = Track(view, barWidth);
        Fill(track, Skin.VerticalScrollbar.Background * BackgroundColor);
        if (range <= 0f) return;
        GuiStyle thumbStyle = Skin.VerticalScrollbarThumb;
        Rect thumb = Thumb(track, content, range, offset);
        Color color = _thumbDrag == id ? thumbStyle.ActiveBackground : IsHovered(thumb) ? thumbStyle.HoverBackground : thumbStyle.Background;
        Fill(thumb, color * BackgroundColor);
    }

    private static Rect Track(Rect view, float barWidth) => new(view.XMax - barWidth, view.Y, barWidth, view.Height);

    private static Rect Thumb(Rect track, float content, float range, float offset)
    {
        if (range <= 0f || content <= 0f) return track;
        float height = MathF.Max(MathF.Min(track.Width, track.Height), track.Height * track.Height / content);
        height = MathF.Min(height, track.Height);
        float y = track.Y + (track.Height - height) * Math.Clamp(offset / range, 0f, 1f);
        return new Rect(track.X, y, track.Width, height);
    }
}
