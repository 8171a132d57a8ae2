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
}

/// <summary>Items in drawing order (later items draw over earlier ones).</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];

    public int Count { get; private set; }

    public ref DrawItem this[int index] => ref _items[index];

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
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

    public void AddText(Font? font, float size, string text, Vector2 topLeft, Color color, Rect? clip)
    {
        Add(new DrawItem
        {
            Kind = DrawItemKind.Text,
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

    public IReadOnlyList<RenderPass> Passes => _passes.GetRange(0, _used);

    public int PassCount => _used;

    public RenderPass GetPass(int index) => _passes[index];

    public void Clear() => _used = 0;

    /// <summary>Takes the next pass, reusing its list from earlier frames.</summary>
    public RenderPass NextPass(Camera? camera)
    {
        if (_used == _passes.Count) _passes.Add(new RenderPass());
        RenderPass pass = _passes[_used++];
        pass.Camera = camera;
        pass.Items.Clear();
        return pass;
    }
}

public sealed class RenderPass
{
    public Camera? Camera { get; internal set; }
    public DrawList Items { get; } = new();
}
