using Engine;

namespace Assets;

/// <summary>
/// The asset kinds of the package: which file extensions hold which kind, and the kind a load of a
/// base type (<see cref="Texture"/>, <see cref="Asset"/>, <see cref="object"/>) gets.
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, string> KindOfExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "texture", [".jpg"] = "texture", [".jpeg"] = "texture", [".bmp"] = "texture", [".tga"] = "texture",
        [".wav"] = "audio", [".ogg"] = "audio",
        [".lua"] = "text", [".txt"] = "text", [".bytes"] = "text", [".csv"] = "text", [".xml"] = "text",
        [".json"] = "template",
        [".mat"] = "material",
        [".anim"] = "animation",
        [".controller"] = "controller",
        [".ttf"] = "font", [".otf"] = "font",
        [".pb"] = "descriptors",
        [".sheet"] = "sheet",
    };

    /// <summary>The kind name the bundler records for a file, or null when the package has no kind for it.</summary>
    public static string? KindOfFile(string path) =>
        KindOfExtension.TryGetValue(System.IO.Path.GetExtension(path), out string? kind) ? kind : null;

    /// <summary>The concrete type to make for a requested <paramref name="kind"/> of the file at <paramref name="path"/>.</summary>
    public static Type Concrete(string path, Type kind)
    {
        if (kind == typeof(Texture)) return typeof(Texture2D);
        if (kind != typeof(object) && kind != typeof(Asset) && kind != typeof(EngineObject)) return kind;
        return KindOfFile(path) switch
        {
            "texture" => typeof(Texture2D),
            "audio" => typeof(AudioClip),
            "template" => typeof(Template),
            "material" => typeof(Material),
            "animation" => typeof(AnimationClip),
            "controller" => typeof(AnimatorController),
            "font" => typeof(Font),
            "descriptors" => typeof(DescriptorSet),
            "sheet" => typeof(SpriteSheet),
            _ => typeof(TextAsset),
        };
    }
}
