using System.Numerics;

namespace Engine;

public sealed partial class ImmediateGui
{
    private const float Spacing = 4f;

    private sealed class Group
    {
        public bool Horizontal;
        public Rect Area;          // relative to the origin the group was opened in
        public float Cursor;       // along the group's direction
        public float Across;       // the largest extent across it (height of a row)
        public int Key;
        public float FixedSum;
        public int Expanding;
        public int Count;
    }

    private readonly Stack<Group> _groups = new();
    private readonly Stack<Group> _spare = new();
    private int _groupKey;
    // Rows share out their spare width to stretching controls from what the previous frame measured.
    private Dictionary<int, float> _shares = new(), _nextShares = new();

    private void ResetLayout()
    {
        while (_groups.Count > 0) _spare.Push(_groups.Pop());
        _groupKey = 0;
    }

    private void EndLayoutFrame()
    {
        (_shares, _nextShares) = (_nextShares, _shares);
        _nextShares.Clear();
        ResetLayout();
    }

    private Group Push(bool horizontal, Rect area)
    {
        Group g = _spare.Count > 0 ? _spare.Pop() : new Group();
        g.Horizontal = horizontal;
        g.Area = area;
        g.Cursor = g.Across = g.FixedSum = 0f;
        g.Expanding = g.Count = 0;
        g.Key = ++_groupKey;
        _groups.Push(g);
        return g;
    }

    private void Pop() => _spare.Push(_groups.Pop());

    /// <summary>Opens the vertical group of a window's content; returns the depth to come back to.</summary>
    private int BeginLayoutRoot(Rect area)
    {
        int depth = _groups.Count;
        Push(false, area);
        return depth;
    }

    // Groups and scroll views the content left open end with the window.
    private void EndLayoutRoot(int depth, int scrollDepth)
    {
        while (_groups.Count > depth) Pop();
        while (_scrolls.Count > scrollDepth) _scrolls.Pop();
    }

    private Group Current => _groups.Count > 0 ? _groups.Peek()
        : throw new InvalidOperationException("Failed to lay out a control: layout controls belong inside a window.");

    /// <summary>The next rect of the current group for a control of the given natural size.</summary>
    private Rect NextRect(Vector2 natural, GuiStyle style, bool expandWidth)
    {
        Group g = Current;
        float height = style.FixedHeight > 0 ? style.FixedHeight : natural.Y;
        float width = style.FixedWidth > 0 ? style.FixedWidth : natural.X;
        bool stretches = expandWidth && style.FixedWidth <= 0;
        Rect rect;
        if (g.Horizontal)
        {
            if (stretches && _shares.TryGetValue(g.Key, out float share)) width = MathF.Max(share, 0f);
            if (stretches) g.Expanding++;
            else g.FixedSum += width;
            if (g.Count > 0) g.Cursor += Spacing;
            rect = new Rect(g.Area.X + g.Cursor, g.Area.Y, width, height);
            g.Cursor += width;
            g.Across = MathF.Max(g.Across, height);
        }
        else
        {
            if (stretches) width = g.Area.Width;
            if (g.Count > 0) g.Cursor += Spacing;
            rect = new Rect(g.Area.X, g.Area.Y + g.Cursor, MathF.Min(width, g.Area.Width), height);
            g.Cursor += height;
            g.Across = MathF.Max(g.Across, rect.Width);
        }
        g.Count++;
        return rect;
    }

    /// <summary>Starts a row in the current group; controls until <see cref="EndHorizontal"/> go left to right.</summary>
    public void BeginHorizontal()
    {
        ThrowIfOutsidePass("begin a row");
        Group parent = Current;
        float y = parent.Horizontal ? parent.Area.Y : parent.Area.Y + parent.Cursor + (parent.Count > 0 ? Spacing : 0f);
        float x = parent.Horizontal ? parent.Area.X + parent.Cursor + (parent.Count > 0 ? Spacing : 0f) : parent.Area.X;
        float width = parent.Horizontal ? MathF.Max(0, parent.Area.Width - parent.Cursor) : parent.Area.Width;
        Push(true, new Rect(x, y, width, 0f));
    }

    public void EndHorizontal()
    {
        ThrowIfOutsidePass("end a row");
        Group row = Current;
        if (!row.Horizontal || _groups.Count < 2) throw new InvalidOperationException("Failed to end a row: no row was begun.");
        if (row.Expanding > 0)
            _nextShares[row.Key] = (row.Area.Width - row.FixedSum - Spacing * Math.Max(0, row.Count - 1)) / row.Expanding;
        Pop();
        Group parent = Current;
        var size = new Vector2(row.Area.Width, row.Across);
        if (parent.Count > 0) parent.Cursor += Spacing;
        if (parent.Horizontal)
        {
            parent.Cursor += row.Cursor;
            parent.Across = MathF.Max(parent.Across, size.Y);
        }
        else
        {
            parent.Cursor += size.Y;
        }
        parent.Count++;
    }

    // ----- layout controls

    public void LayoutLabel(string text, GuiStyle? style)
    {
        ThrowIfOutsidePass("draw a label");
        style ??= Skin.Label;
        text ??= string.Empty;
        Group g = Current;
        float width = g.Horizontal ? float.PositiveInfinity : g.Area.Width;
        Vector2 natural = Measure(text, style, width);
        Rect rect = NextRect(natural, style, expandWidth: !g.Horizontal);
        Rect absolute = Absolute(rect);
        // Lines wholly outside the clip (a long scrolled list) cost nothing to draw.
        if (!absolute.Overlaps(_clip)) return;
        Fill(absolute, style.Background * BackgroundColor);
        Text(absolute, text, style, style.TextColor * ContentColor);
    }

    public bool LayoutButton(GuiContent content, GuiStyle? style, bool expandWidth)
    {
        ThrowIfOutsidePass("draw a button");
        style ??= Skin.Button;
        Rect rect = NextRect(Measure(content.Text ?? string.Empty, style), style, expandWidth);
        return DrawButton(Absolute(rect), content, style);
    }

    public bool LayoutToggle(bool value, GuiContent content, GuiStyle? style, bool expandWidth)
    {
        ThrowIfOutsidePass("draw a toggle");
        style ??= Skin.Toggle;
        Vector2 natural = Measure(content.Text ?? string.Empty, style);
        natural.X += CheckBoxSize(style, style.FixedHeight > 0 ? style.FixedHeight : natural.Y) + 4f;
        Rect rect = NextRect(natural, style, expandWidth);
        return DrawToggle(Absolute(rect), value, content, style);
    }
}
