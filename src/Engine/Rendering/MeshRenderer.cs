using System.Numerics;

namespace Engine;

/// <summary>
/// A world-space quad: <see cref="Size"/> world units in its object's local XY plane, centred on the
/// object, showing a sprite (or a plain colour without one). Cameras whose <see cref="Camera.CullingMask"/>
/// holds <see cref="Layer"/> draw it in their pass before their canvases; among renderers, higher
/// <see cref="SortingOrder"/>s draw over lower ones, equal orders in the order they were enabled.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> EnabledRenderers = new();
    private static int _nextSequence;

    /// <summary>The sprite drawn on the quad; without one the quad is a plain rect of its colour.</summary>
    [Field] public Sprite? Sprite { get; set; }
    /// <summary>The quad's colour, multiplied with its sprite.</summary>
    [Field] public Color Color { get; set; } = Color.White;
    /// <summary>The quad's width and height in world units.</summary>
    [Field] public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Higher orders draw over lower ones among the renderers of one camera.</summary>
    [Field] public int SortingOrder { get; set; }

    /// <summary>0..31; a camera draws the renderer when its culling mask has this bit.</summary>
    [Field]
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A renderer's layer is 0 to 31.");
    }

    private int _layer;

    internal int Sequence { get; private set; }

    protected internal override void OnEnabled()
    {
        Sequence = _nextSequence++;
        EnabledRenderers.Add(this);
    }

    protected internal override void OnDisabled() => EnabledRenderers.Remove(this);

    internal static void ForgetAll() => EnabledRenderers.Clear();

    /// <summary>The live renderers <paramref name="camera"/> sees, in drawing order.</summary>
    internal static void CollectFor(Camera camera, List<MeshRenderer> into)
    {
        into.Clear();
        int mask = camera.CullingMask;
        foreach (MeshRenderer r in EnabledRenderers)
            if (r.Live && (mask & (1 << r._layer)) != 0) into.Add(r);
        into.Sort(DrawOrder);
    }

    internal void Draw(Camera camera, DrawList list)
    {
        Color color = Color;
        if (color.A <= 0f) return;
        Matrix4x4 world = Transform.LocalToWorld;
        Vector2 half = Size * 0.5f;
        Vector3 c0 = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-half.X, -half.Y, 0), world));
        Vector3 c1 = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-half.X, half.Y, 0), world));
        Vector3 c2 = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(half.X, half.Y, 0), world));
        Vector3 c3 = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(half.X, -half.Y, 0), world));
        // A perspective camera sees only what lies in front of its near plane.
        if (!camera.Orthographic && MathF.Min(MathF.Min(c0.Z, c1.Z), MathF.Min(c2.Z, c3.Z)) < camera.NearClip) return;

        Rect uv = new(0, 0, 1, 1);
        Texture? texture = null;
        if (Sprite is { } sprite)
        {
            texture = sprite.Texture;
            float w = texture.Width, h = texture.Height;
            uv = new Rect(sprite.Rect.X / w, (h - sprite.Rect.YMax) / h, sprite.Rect.Width / w, sprite.Rect.Height / h);
        }
        ref DrawItem item = ref list.Append();
        item.Kind = DrawItemKind.Quad;
        item.Texture = texture;
        item.P0 = new Vector2(c0.X, c0.Y); item.P1 = new Vector2(c1.X, c1.Y);
        item.P2 = new Vector2(c2.X, c2.Y); item.P3 = new Vector2(c3.X, c3.Y);
        item.Uv0 = new Vector2(uv.XMin, uv.YMax); item.Uv1 = new Vector2(uv.XMin, uv.YMin);
        item.Uv2 = new Vector2(uv.XMax, uv.YMin); item.Uv3 = new Vector2(uv.XMax, uv.YMax);
        item.Color = color;
        item.HasClip = false;
        item.Clip = default;
    }

    // A comparison delegate made once: sorting with a comparer object makes a new delegate per call.
    private static readonly Comparison<MeshRenderer> DrawOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
