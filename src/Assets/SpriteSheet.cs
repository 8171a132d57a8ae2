using Engine;

namespace Assets;

/// <summary>
/// Named sprites on one texture, from a ".sheet" file beside its picture:
/// <code>{ "texture": "icons.png", "sprites": [ { "name": "coin", "rect": [0, 0, 64, 64], "border": [0, 0, 0, 0] } ] }</code>
/// Rectangles are in texture pixels from the bottom left (x, y, width, height); borders (left, bottom,
/// right, top) are for sliced drawing. One sprite loads by the sheet's path, "#" and its name
/// ("Assets/Art/UI/Sheets/icons.sheet#coin"); its sprites share the sheet's texture.
/// </summary>
public sealed class SpriteSheet : Asset
{
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteSheet(string name, Texture2D texture, IReadOnlyList<Sprite> sprites)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
        _byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public Texture2D Texture { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    public Sprite? Find(string name) => _byName.GetValueOrDefault(name);

    protected override void OnReleased()
    {
        foreach (Sprite s in Sprites) Destroy(s);
        Destroy(Texture);
    }

    /// <summary>The separator between a sheet's path and a sprite's name.</summary>
    public const char SpriteSeparator = '#';
}
