using System.Numerics;
using System.Text.Json;
using Engine;

namespace Assets;

/// <summary>Reads a ".sheet" file and decodes its texture (read from the same bundle).</summary>
internal static class SheetDecoder
{
    /// <summary>The texture file a sheet names, as an asset path in the sheet's folder.</summary>
    public static string TexturePath(string sheetPath, JsonElement root)
    {
        if (!root.TryGetProperty("texture", out JsonElement t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()) || t.GetString()!.Contains('/'))
            throw new InvalidDataException("\"texture\" must name a picture in the sheet's folder");
        int slash = sheetPath.LastIndexOf('/');
        return (slash >= 0 ? sheetPath[..(slash + 1)] : "") + t.GetString();
    }

    public static JsonElement Parse(string path, byte[] bytes) => SimpleAssets.ReadObject(path, bytes);

    public static SpriteSheet Decode(string path, byte[] sheetBytes, Func<string, byte[]> readAsset)
    {
        JsonElement root = Parse(path, sheetBytes);
        string texturePath = TexturePath(path, root);
        Texture2D texture = Texture2D.Decode(System.IO.Path.GetFileNameWithoutExtension(texturePath), readAsset(texturePath));
        var sprites = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"sprites\" must be an array");
        foreach (JsonElement s in list.EnumerateArray())
        {
            string name = s.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0 || name.Contains(SpriteSheet.SpriteSeparator)) throw new InvalidDataException("every sprite needs a \"name\" without '#'");
            if (!names.Add(name)) throw new InvalidDataException("the sprite '" + name + "' is listed twice");
            float[] rect = Numbers(s, "rect", name, 4) ?? throw new InvalidDataException("the sprite '" + name + "' needs a \"rect\" [x, y, width, height]");
            float[] border = Numbers(s, "border", name, 4) ?? [0, 0, 0, 0];
            if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
                throw new InvalidDataException("the sprite '" + name + "' lies outside the " + texture.Width + "x" + texture.Height + " texture");
            sprites.Add(new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector4(border[0], border[1], border[2], border[3])) { Name = name });
        }
        return new SpriteSheet(System.IO.Path.GetFileNameWithoutExtension(path), texture, sprites);
    }

    private static float[]? Numbers(JsonElement e, string member, string sprite, int count)
    {
        if (!e.TryGetProperty(member, out JsonElement a)) return null;
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count || a.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException("\"" + member + "\" of the sprite '" + sprite + "' must be " + count + " numbers");
        return a.EnumerateArray().Select(v => v.GetSingle()).ToArray();
    }
}
