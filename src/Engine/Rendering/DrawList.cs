using System.Numerics;

namespace Engine;

public enum DrawItemKind { Quad, Text }

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left (y up). A quad has four
/// corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates (0,0 is the
/// texture's top-left). A text item is one laid-out line: <see cref="Position"/> is the top-left of
/// the line. <see cref="Clip"/> applies when <see cref="HasClip"/> is set.
/// </summary>
public struct DrawItem
{
    public DrawItemKind Kind;
    public Texture? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public bool HasClip;
    public Rect Clip;

    public Font? Font;
    public float FontSize;
    public string? Text;
    public Vector2 Position;

    /// <summary>Width of a text line in pixels, as laid out (used to know what the line covers).</summary>
    public float Width;
}

/// <summary>Items in drawing order (later items draw over earlier ones).</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];

    public int Count { get; private set; }

    public ref DrawItem this[int index] => ref _items[index];

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    // Scratch space of OrderForBatching, kept between frames.
    private DrawItem[] _ordered = new DrawItem[64];
    private int[] _next = new int[64];
    private Rect[] _bounds = new Rect[64];
    private readonly List<Batch> _batches = new();
    private readonly int[] _cells = new int[GridSize * GridSize];

    private struct Batch
    {
        public int Index;    // an item of the batch: its key
        public int First, Last;
    }

    /// <summary>How far back an item looks for a batch of its key; bounds the cost on busy lists.</summary>
    private const int BatchLookBack = 64;

    /// <summary>Cells per side of the grid that records, per area of the screen, the latest batch drawn there.</summary>
    private const int GridSize = 128;

    /// <summary>
    /// Reorders the items so that items of one texture (or font) and clip draw together wherever that
    /// cannot change the picture: an item moves back to the latest batch of its key only when no batch
    /// drawn after that one touches the screen cells it covers. The order within a key is kept.
    /// </summary>
    public void OrderForBatching()
    {
        if (Count < 3) return;
        if (_next.Length < Count) { _next = new int[_items.Length]; _ordered = new DrawItem[_items.Length]; _bounds = new Rect[_items.Length]; }

        // The grid spans what the items cover; a line of unknown width reaches its right edge.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            Rect b = BoundsOf(in _items[i]);
            _bounds[i] = b;
            if (b.IsEmpty) continue;
            min = Vector2.Min(min, b.Min);
            // An endless line must not stretch the grid: it counts only where it starts.
            max = Vector2.Max(max, new Vector2(b.Width > UnknownWidth / 2 ? b.X : b.XMax, b.YMax));
        }
        if (min.X > max.X) return;
        Vector2 cellsPerUnit = new Vector2(GridSize) / Vector2.Max(max - min, Vector2.One);
        Array.Fill(_cells, -1);
        _batches.Clear();

        for (int i = 0; i < Count; i++)
        {
            ref DrawItem item = ref _items[i];
            Rect bounds = _bounds[i];
            bool empty = bounds.IsEmpty;
            int x0 = 0, y0 = 0, x1 = -1, y1 = -1;
            int latestHere = -1;
            if (!empty)
            {
                x0 = Cell(bounds.XMin - min.X, cellsPerUnit.X);
                x1 = Cell(bounds.XMax - min.X, cellsPerUnit.X);
                y0 = Cell(bounds.YMin - min.Y, cellsPerUnit.Y);
                y1 = Cell(bounds.YMax - min.Y, cellsPerUnit.Y);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        latestHere = Math.Max(latestHere, _cells[y * GridSize + x]);
            }
            int target = -1;
            for (int k = _batches.Count - 1; k >= 0 && k >= _batches.Count - BatchLookBack && k >= latestHere; k--)
            {
                if (SameBatch(in _items[_batches[k].Index], in item)) { target = k; break; }
            }
            _next[i] = -1;
            if (target < 0)
            {
                target = _batches.Count;
                _batches.Add(new Batch { Index = i, First = i, Last = i });
            }
            else
            {
                Batch t = _batches[target];
                _next[t.Last] = i;
                t.Last = i;
                _batches[target] = t;
            }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    ref int cell = ref _cells[y * GridSize + x];
                    if (target > cell) cell = target;
                }
        }
        if (_batches.Count == Count) return;
        int n = 0;
        foreach (Batch b in _batches)
            for (int i = b.First; i >= 0; i = _next[i]) _ordered[n++] = _items[i];
        (_items, _ordered) = (_ordered, _items);
    }

    /// <summary>Width taken for a text line whose width was not given: it may reach anywhere to its right.</summary>
    private const float UnknownWidth = 1e12f;

    private static int Cell(float offset, float cellsPerUnit) => Math.Clamp((int)(offset * cellsPerUnit), 0, GridSize - 1);

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind
        && ReferenceEquals(a.Kind == DrawItemKind.Quad ? a.Texture : a.Font, b.Kind == DrawItemKind.Quad ? b.Texture : b.Font)
        && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip);

    /// <summary>What an item may cover on screen.</summary>
    private static Rect BoundsOf(in DrawItem item)
    {
        Vector2 min, max;
        if (item.Kind == DrawItemKind.Quad)
        {
            min = Vector2.Min(Vector2.Min(item.P0, item.P1), Vector2.Min(item.P2, item.P3));
            max = Vector2.Max(Vector2.Max(item.P0, item.P1), Vector2.Max(item.P2, item.P3));
        }
        else
        {
            // Glyphs can reach past the laid-out line: allow a quarter em on each side.
            // A line of unknown width may reach anywhere to its right.
            float slack = item.FontSize * 0.25f;
            float width = item.Width > 0 && float.IsFinite(item.Width) ? item.Width : UnknownWidth;
            min = new Vector2(item.Position.X - slack, item.Position.Y - item.FontSize * 1.5f);
            max = new Vector2(item.Position.X + width + slack, item.Position.Y + slack);
        }
        Rect r = Rect.FromMinMax(min, max);
        return item.HasClip ? r.Intersect(item.Clip) : r;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    /// <summary>A cleared slot at the end, filled in place (saves copying a large item twice).</summary>
    public ref DrawItem Append()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref DrawItem slot = ref _items[Count++];
        slot = default;
        return ref slot;
    }

    /// <summary>An axis-aligned quad covering <paramref name="rect"/> with texture coordinates <paramref name="uv"/> (top-left origin).</summary>
    public void AddRect(Texture? texture, Rect rect, Rect uv, Color color, Rect? clip)
    {
        Add(new DrawItem
        {
            Kind = DrawItemKind.Quad,
            Texture = texture,
            P0 = new Vector2(rect.XMin, rect.YMin), P1 = new Vector2(rect.XMin, rect.YMax),
            P2 = new Vector2(rect.XMax, rect.YMax), P3 = new Vector2(rect.XMax, rect.YMin),
            Uv0 = new Vector2(uv.XMin, uv.YMax), Uv1 = new Vector2(uv.XMin, uv.YMin),
            Uv2 = new Vector2(uv.XMax, uv.YMin), Uv3 = new Vector2(uv.XMax, uv.YMax),
            Color = color,
            HasClip = clip is not null,
            Clip = clip ?? default,
        });
    }

    public void AddText(Font? font, float size, string text, Vector2 topLeft, Color color, Rect? clip, float width = 0f)
    {
        Add(new DrawItem
        {
            Kind = DrawItemKind.Text,
            Width = width,
            Font = font,
            FontSize = size,
            Text = text,
            Position = topLeft,
            Color = color,
            HasClip = clip is not null,
            Clip = clip ?? default,
        });
    }

    /// <summary>
    /// Draw calls a batching backend needs: a new batch starts when the texture (or, for text, the font),
    /// the kind or the clip changes.
    /// </summary>
    public int CountBatches()
    {
        int batches = 0;
        object? key = null;
        DrawItemKind kind = DrawItemKind.Quad;
        bool hasClip = false;
        Rect clip = default;
        for (int i = 0; i < Count; i++)
        {
            ref DrawItem item = ref _items[i];
            object? itemKey = item.Kind == DrawItemKind.Quad ? item.Texture : item.Font;
            if (i == 0 || item.Kind != kind || !ReferenceEquals(itemKey, key) || item.HasClip != hasClip || (hasClip && item.Clip != clip))
            {
                batches++;
                key = itemKey;
                kind = item.Kind;
                hasClip = item.HasClip;
                clip = item.Clip;
            }
        }
        return batches;
    }
}

/// <summary>What one frame draws: passes in order, each for a camera (null for screen overlays).</summary>
public sealed class RenderFrame
{
    private readonly List<RenderPass> _passes = new();
    private int _used;

    /// <summary>The passes of this frame (a copy; on the frame path use <see cref="PassCount"/> and <see cref="GetPass"/>).</summary>
    public IReadOnlyList<RenderPass> Passes => _passes.GetRange(0, _used);

    public int PassCount => _used;

    public RenderPass GetPass(int index) => _passes[index];

    public void Clear() => _used = 0;

    /// <summary>Gives back the pass taken last (it turned out empty).</summary>
    public void DropLastPass()
    {
        if (_used > 0) _used--;
    }

    /// <summary>Takes the next pass, reusing its list from earlier frames.</summary>
    public RenderPass NextPass(Camera? camera)
    {
        if (_used == _passes.Count) _passes.Add(new RenderPass());
        RenderPass pass = _passes[_used++];
        pass.Camera = camera;
        pass.Items.Clear();
        pass.Lines.Clear();
        return pass;
    }
}

public sealed class RenderPass
{
    public Camera? Camera { get; internal set; }
    public DrawList Items { get; } = new();

    /// <summary>Lines drawn over the pass after its camera's after-render callbacks (see <see cref="Engine.Lines"/>).</summary>
    public LineList Lines { get; } = new();
}
