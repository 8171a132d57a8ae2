using System.Numerics;

namespace Engine;

public sealed partial class UiParticleSystem
{
    protected internal override void Draw(in UiDrawContext context)
    {
        if (_count == 0) return;
        Sprite? sprite = Sprite;
        Texture? texture = sprite?.Texture;
        Rect uv = sprite is null ? new Rect(0, 0, 1, 1) : SpriteUv(sprite);
        Color tint = DrawColor;
        Color start = StartColor * tint;
        Color end = start * EndColor;
        float endScale = EndSizeScale;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (1f + (endScale - 1f) * t);
            if (size <= 0f) continue;
            Vector2 half = new(size * 0.5f);
            context.AddQuad(texture, new Rect(p.Position.X - half.X, p.Position.Y - half.Y, size, size), uv, Color.Lerp(start, end, t));
        }
    }

    private static Rect SpriteUv(Sprite sprite)
    {
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        Rect p = sprite.Rect;
        return new Rect(p.XMin / w, 1f - p.YMax / h, p.Width / w, p.Height / h);
    }
}
