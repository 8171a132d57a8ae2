using System.Numerics;

namespace Engine;

/// <summary>
/// What a <see cref="Graphic"/> draws with: its rect in local space, and methods that place local
/// quads and text on the screen with the element's placement, group alpha and mask clip applied.
/// </summary>
public readonly struct UiDrawContext
{
    private readonly DrawList _list;
    private readonly Matrix4x4 _localToWorld;
    private readonly ScreenProjection _projection;
    private readonly float _alpha;
    private readonly bool _hasClip;
    private readonly Rect _clip;

    internal UiDrawContext(DrawList list, in Matrix4x4 localToWorld, in ScreenProjection projection, in Rect rect, float alpha, bool hasClip, in Rect clip, ITextMeasurer measurer)
    {
        _list = list;
        _localToWorld = localToWorld;
        _projection = projection;
        Rect = rect;
        _alpha = alpha;
        _hasClip = hasClip;
        _clip = clip;
        Measurer = measurer;
    }

    /// <summary>The element's rect in its local space (canvas units, y up, relative to the pivot).</summary>
    public Rect Rect { get; }

    public ITextMeasurer Measurer { get; }

    /// <summary>The product of the canvas groups' alphas above the element.</summary>
    public float GroupAlpha => _alpha;

    public Vector2 ToScreen(Vector2 local) => _projection.ToScreen(_localToWorld, local);

    /// <summary>A quad over a local rect; <paramref name="uv"/> has its origin at the texture's top-left.</summary>
    public void AddQuad(Texture? texture, Rect local, Rect uv, Color color)
    {
        color = color with { A = color.A * _alpha };
        if (color.A <= 0f) return;
        _projection.Corners(_localToWorld, local, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3);
        if (_hasClip && !ScreenProjection.Bounds(p0, p1, p2, p3).Overlaps(_clip)) return;
        ref DrawItem item = ref _list.Append();
        item.Kind = DrawItemKind.Quad;
        item.Texture = texture;
        item.P0 = p0; item.P1 = p1; item.P2 = p2; item.P3 = p3;
        item.Uv0 = new Vector2(uv.XMin, uv.YMax); item.Uv1 = new Vector2(uv.XMin, uv.YMin);
        item.Uv2 = new Vector2(uv.XMax, uv.YMin); item.Uv3 = new Vector2(uv.XMax, uv.YMax);
        item.Color = color;
        item.HasClip = _hasClip;
        item.Clip = _clip;
    }

    /// <summary>
    /// One line of text whose top-left corner is at <paramref name="localTopLeft"/>; the font size is in
    /// canvas units and is scaled to pixels with the element's vertical scale on screen.
    /// </summary>
    public void AddText(Font? font, float size, string text, Vector2 localTopLeft, float localWidth, Color color)
    {
        color = color with { A = color.A * _alpha };
        if (color.A <= 0f || text.Length == 0) return;
        Vector2 topLeft = ToScreen(localTopLeft);
        Vector2 below = ToScreen(localTopLeft - new Vector2(0, size));
        float pixelSize = Vector2.Distance(topLeft, below);
        if (pixelSize <= 0f) return;
        if (_hasClip)
        {
            Vector2 right = ToScreen(localTopLeft + new Vector2(localWidth, -size));
            if (!ScreenProjection.Bounds(topLeft, below, right, right).Overlaps(_clip)) return;
        }
        ref DrawItem item = ref _list.Append();
        item.Kind = DrawItemKind.Text;
        item.Font = font;
        item.FontSize = pixelSize;
        item.Text = text;
        item.Width = Vector2.Distance(topLeft, ToScreen(localTopLeft + new Vector2(localWidth, 0)));
        item.Position = topLeft;
        item.Color = color;
        item.HasClip = _hasClip;
        item.Clip = _clip;
    }
}
