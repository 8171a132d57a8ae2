using System.Numerics;

namespace Engine;

/// <summary>One segment of a line list, in screen pixels (origin bottom-left); <see cref="Width"/> in pixels.</summary>
public readonly record struct LineSegment(Vector2 From, Vector2 To, Color Color, float Width);

/// <summary>Segments a camera's pass draws over its picture, after the camera's after-render callbacks added them.</summary>
public sealed class LineList
{
    private LineSegment[] _segments = new LineSegment[16];

    public int Count { get; private set; }

    public ReadOnlySpan<LineSegment> Segments => _segments.AsSpan(0, Count);

    public LineSegment this[int index] => (uint)index < (uint)Count ? _segments[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    public void Add(Vector2 from, Vector2 to, Color color, float width = 1f)
    {
        if (!(width > 0f) || !float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y)) return;
        if (Count == _segments.Length) Array.Resize(ref _segments, _segments.Length * 2);
        _segments[Count++] = new LineSegment(from, to, color, width);
    }

    /// <summary>The four corners of a segment drawn as a quad of its width (bottom-left, top-left, top-right, bottom-right order of the quad items).</summary>
    public static void Corners(in LineSegment segment, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        Vector2 d = segment.To - segment.From;
        float length = d.Length();
        // A segment of no length still shows as a dot of its width.
        Vector2 along = length > 1e-6f ? d / length : Vector2.UnitX;
        Vector2 side = new Vector2(-along.Y, along.X) * (segment.Width * 0.5f);
        Vector2 from = length > 1e-6f ? segment.From : segment.From - along * (segment.Width * 0.5f);
        Vector2 to = length > 1e-6f ? segment.To : segment.To + along * (segment.Width * 0.5f);
        p0 = from - side;
        p1 = from + side;
        p2 = to + side;
        p3 = to - side;
    }
}
