using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using EngineColor = Engine.Color;

namespace Assets.UI;

/// <summary>
/// The message box's art, drawn in code: a soft drop shadow, a dark panel with a light rim, a title
/// bar with rounded top corners and a rounded, lightly shaded button face that the buttons tint. Every
/// piece is a small nine-slice sprite, made once per engine runtime (textures belong to one renderer).
/// </summary>
public sealed class MessageBoxSkin
{
    private static readonly ConditionalWeakTable<EngineRuntime, MessageBoxSkin> PerRuntime = new();

    private MessageBoxSkin()
    {
        Shadow = Make("msgbox_shadow", 64, 24, (x, y) => ShadowPixel(x, y));
        Panel = Make("msgbox_panel", 48, 16, (x, y) => PanelPixel(x, y));
        TitleBar = Make("msgbox_title", 48, 16, (x, y) => TitlePixel(x, y));
        Button = Make("msgbox_button", 48, 16, (x, y) => ButtonPixel(x, y));
    }

    public Sprite Shadow { get; }
    public Sprite Panel { get; }
    public Sprite TitleBar { get; }
    public Sprite Button { get; }

    public static MessageBoxSkin For(EngineRuntime runtime) => PerRuntime.GetValue(runtime, static _ => new MessageBoxSkin());

    private static Sprite Make(string name, int size, float border, Func<float, float, EngineColor> pixel)
    {
        var texture = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, pixel((x + 0.5f) / size * 48f, (y + 0.5f) / size * 48f));   // rows from the top
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, size, size), new Vector4(border * size / 48f), pixelsPerUnit: 100f);
    }

    // Signed distance from a point to a rounded box of half size h and corner radius r, centred at c.
    private static float RoundedBox(float x, float y, Vector2 c, Vector2 h, float r)
    {
        Vector2 q = Vector2.Abs(new Vector2(x, y) - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static readonly Vector2 Centre = new(24f, 24f);

    private static EngineColor PanelPixel(float x, float y)
    {
        float d = RoundedBox(x, y, Centre, new Vector2(24f, 24f), 12f);
        float a = Coverage(d);
        if (a <= 0f) return EngineColor.Clear;
        // A vertical gradient (lighter at the top), a 2-unit light rim and a faint inner line under it.
        EngineColor fill = EngineColor.Lerp(EngineColor.FromBytes(0x2E, 0x3A, 0x56), EngineColor.FromBytes(0x1C, 0x24, 0x38), y / 48f);
        EngineColor rim = EngineColor.FromBytes(0x9C, 0xB8, 0xE0);
        float rimMix = Math.Clamp(d + 2.5f, 0f, 1f);
        float inner = Math.Clamp(1f - MathF.Abs(d + 3.5f), 0f, 1f) * 0.25f;
        EngineColor c = EngineColor.Lerp(EngineColor.Lerp(fill, EngineColor.White, inner), rim, rimMix);
        return c.WithAlpha(a);
    }

    private static EngineColor TitlePixel(float x, float y)
    {
        // Rounded at the top only: the box reaches past the bottom edge.
        float d = RoundedBox(x, y, new Vector2(24f, 36f), new Vector2(24f, 36f), 10f);
        float a = Coverage(d);
        if (a <= 0f) return EngineColor.Clear;
        EngineColor c = EngineColor.Lerp(EngineColor.FromBytes(0x4A, 0x6F, 0xA8), EngineColor.FromBytes(0x35, 0x52, 0x80), y / 48f);
        if (y > 46f) c = EngineColor.Lerp(c, EngineColor.FromBytes(0x9C, 0xB8, 0xE0), 0.6f);   // a light line at the bottom edge
        return c.WithAlpha(a);
    }

    private static EngineColor ButtonPixel(float x, float y)
    {
        float d = RoundedBox(x, y, Centre, new Vector2(24f, 24f), 10f);
        float a = Coverage(d);
        if (a <= 0f) return EngineColor.Clear;
        float shade = 1f - 0.22f * (y / 48f);                      // light from above
        if (y < 14f) shade = MathF.Min(1f, shade + 0.08f * (1f - y / 14f));
        float rim = Math.Clamp(d + 2.5f, 0f, 1f);
        float v = shade * (1f - 0.35f * rim);
        return new EngineColor(v, v, v, a);
    }

    private static EngineColor ShadowPixel(float x, float y)
    {
        float d = RoundedBox(x, y, Centre, new Vector2(16f, 16f), 10f);
        float a = Math.Clamp(1f - (d + 2f) / 10f, 0f, 1f);
        return new EngineColor(0f, 0f, 0f, a * a * 0.6f);
    }
}
