using System.Text;
using Engine;

namespace Assets;

/// <summary>Turns an asset's bytes into the object of its kind. Pure work: safe off the main thread.</summary>
internal static class AssetDecoder
{
    /// <param name="readSibling">Reads another asset of the same bundle (a sheet's picture).</param>
    public static object Decode(string path, Type kind, byte[] bytes, Func<string, byte[]> readSibling)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        Type concrete = AssetKinds.Concrete(path, kind);
        if (concrete == typeof(Texture2D)) return Texture2D.Decode(name, bytes);
        if (concrete == typeof(Sprite)) return Sprite.FromTexture(Texture2D.Decode(name, bytes));
        if (concrete == typeof(TextAsset)) return new TextAsset(name, bytes);
        if (concrete == typeof(AudioClip)) return DecodeAudio(path, name, bytes);
        if (concrete == typeof(Template)) return ParseTemplate(path, bytes);
        if (concrete == typeof(Material)) return SimpleAssets.Material(path, name, bytes);
        if (concrete == typeof(AnimationClip)) return SimpleAssets.Clip(path, name, bytes);
        if (concrete == typeof(AnimatorController)) return SimpleAssets.Controller(path, name, bytes);
        if (concrete == typeof(Font)) return new Font(name, bytes);
        if (concrete == typeof(DescriptorSet)) return new DescriptorSet(name, bytes);
        if (concrete == typeof(SpriteSheet)) return SheetDecoder.Decode(path, bytes, readSibling);
        throw new InvalidDataException(kind.Name + " is not an asset kind the package loads");
    }

    private static AudioClip DecodeAudio(string path, string name, byte[] bytes)
    {
        string ext = System.IO.Path.GetExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WavDecoder.Decode(name, bytes);
        if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)) return OggDecoder.Decode(name, bytes);
        throw new InvalidDataException("only .wav and .ogg files are audio clips");
    }

    private static Template ParseTemplate(string path, byte[] bytes)
    {
        try
        {
            return Template.Parse(path, Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes));
        }
        catch (TemplateException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }
}
