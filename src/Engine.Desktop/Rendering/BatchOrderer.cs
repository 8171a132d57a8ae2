namespace Engine.Desktop;

/// <summary>
/// Reorders a pass so that items sharing a texture (or font) draw in one batch where that cannot change
/// the picture: an item may move earlier past items it does not overlap, never past one it overlaps.
/// A list of icons and labels side by side then takes two batches instead of one per element.
/// </summary>
/// <remarks>
/// Each item goes into the earliest batch of its kind that comes at or after the batches of every
/// earlier item it overlaps; otherwise it starts a new batch at the end. Overlaps are found through a
/// coarse grid, so the cost stays near linear for screens of small elements.
/// </remarks>
internal sealed class BatchOrderer
{
    private const float CellSize = 128f;
    private const int MaxBatches = 4096;

    private readonly List<Batch> _batches = new();
    private readonly Stack<Batch> _spareBatches = new();
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareCells = new();
    private Rect[] _bounds = new Rect[64];
    private int[] _batchOf = new int[64];

    /// <summary>Batches the last call produced.</summary>
    public int BatchCount { get; private set; }

    /// <summary>
    /// Writes <paramref name="input"/>'s items to <paramref name="output"/> in batch order.
    /// <paramref name="keyOf"/> gives an item's batch key (texture or font, sampler and clip).
    /// </summary>
    public void Order(DrawList input, DrawList output, Func<DrawItem, BatchKey> keyOf, ITextMeasurer measurer)
    {
        output.Clear();
        int n = input.Count;
        if (n > _bounds.Length) { _bounds = new Rect[n * 2]; _batchOf = new int[n * 2]; }
        Reset();
        for (int i = 0; i < n; i++)
        {
            ref DrawItem item = ref input[i];
            Rect bounds = BoundsOf(item, measurer);
            _bounds[i] = bounds;
            BatchKey key = keyOf(item);
            Batch target = FindOrAddBatch(key, LowestBatch(bounds));
            target.Items.Add(i);
            _batchOf[i] = target.Index;
            AddToCells(i, bounds);
        }
        foreach (Batch batch in _batches)
            foreach (int i in batch.Items) output.Add(input[i]);
        BatchCount = _batches.Count;
    }

    private Batch FindOrAddBatch(BatchKey key, int lowest)
    {
        for (int b = lowest; b < _batches.Count; b++)
            if (_batches[b].Key.Equals(key)) return _batches[b];
        // With the table full, appending to the last batch keeps the original order, which is always right.
        if (_batches.Count >= MaxBatches) return _batches[^1];
        Batch batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : new Batch();
        batch.Index = _batches.Count;
        batch.Key = key;
        _batches.Add(batch);
        return batch;
    }

    /// <summary>The latest batch holding an earlier item that overlaps <paramref name="bounds"/>.</summary>
    private int LowestBatch(Rect bounds)
    {
        int lowest = 0;
        var (x0, x1, y0, y1) = Cells(bounds);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                lowest = LowestIn(CellKey(x, y), bounds, lowest);
        // Huge items sit in the overflow cell only; every item is checked against them.
        return x0 == int.MinValue ? lowest : LowestIn(Overflow, bounds, lowest);
    }

    private int LowestIn(long cell, Rect bounds, int lowest)
    {
        if (!_cells.TryGetValue(cell, out List<int>? items)) return lowest;
        foreach (int j in items)
            if (_batchOf[j] > lowest && _bounds[j].Overlaps(bounds)) lowest = _batchOf[j];
        return lowest;
    }

    private void AddToCells(int index, Rect bounds)
    {
        var (x0, x1, y0, y1) = Cells(bounds);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                long cell = CellKey(x, y);
                if (!_cells.TryGetValue(cell, out List<int>? items))
                {
                    items = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>();
                    _cells[cell] = items;
                }
                items.Add(index);
            }
    }

    private static (int X0, int X1, int Y0, int Y1) Cells(Rect bounds)
    {
        int x0 = (int)Math.Clamp(MathF.Floor(bounds.XMin / CellSize), -1e6f, 1e6f), x1 = (int)Math.Clamp(MathF.Floor(bounds.XMax / CellSize), -1e6f, 1e6f);
        int y0 = (int)Math.Clamp(MathF.Floor(bounds.YMin / CellSize), -1e6f, 1e6f), y1 = (int)Math.Clamp(MathF.Floor(bounds.YMax / CellSize), -1e6f, 1e6f);
        // Huge items (a background) share one overflow cell instead of filling thousands.
        return (long)(x1 - x0 + 1) * (y1 - y0 + 1) > 256 ? (int.MinValue, int.MinValue, int.MinValue, int.MinValue) : (x0, x1, y0, y1);
    }

    private static long CellKey(int x, int y) => ((long)x << 32) | (uint)y;

    private static readonly long Overflow = CellKey(int.MinValue, int.MinValue);

    /// <summary>What an item can touch: its corners' box (grown for glyph overhang), cut by its clip.</summary>
    private static Rect BoundsOf(in DrawItem item, ITextMeasurer measurer)
    {
        Rect r;
        if (item.Kind == DrawItemKind.Quad)
        {
            float x0 = MathF.Min(MathF.Min(item.P0.X, item.P1.X), MathF.Min(item.P2.X, item.P3.X));
            float x1 = MathF.Max(MathF.Max(item.P0.X, item.P1.X), MathF.Max(item.P2.X, item.P3.X));
            float y0 = MathF.Min(MathF.Min(item.P0.Y, item.P1.Y), MathF.Min(item.P2.Y, item.P3.Y));
            float y1 = MathF.Max(MathF.Max(item.P0.Y, item.P1.Y), MathF.Max(item.P2.Y, item.P3.Y));
            r = new Rect(x0 - 1, y0 - 1, x1 - x0 + 2, y1 - y0 + 2);
        }
        else
        {
            float size = item.FontSize;
            float width = measurer.MeasureWidth(item.Font, size, item.Text);
            float height = measurer.LineHeight(item.Font, size);
            float pad = size * 0.25f + 1f;
            r = new Rect(item.Position.X - pad, item.Position.Y - height - pad, width + 2 * pad, height + 2 * pad);
        }
        if (item.HasClip) r = r.Intersect(item.Clip);
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height))
            r = new Rect(-1e6f, -1e6f, 2e6f, 2e6f); // unmeasurable: treat as covering everything
        return r;
    }

    private void Reset()
    {
        foreach (Batch b in _batches) { b.Items.Clear(); _spareBatches.Push(b); }
        _batches.Clear();
        foreach (List<int> items in _cells.Values) { items.Clear(); _spareCells.Push(items); }
        _cells.Clear();
    }

    private sealed class Batch
    {
        public int Index;
        public BatchKey Key;
        public readonly List<int> Items = new();
    }
}

/// <summary>What decides whether two items can share a draw call.</summary>
internal readonly record struct BatchKey(object Texture, bool Smooth, bool HasClip, Rect Clip);
