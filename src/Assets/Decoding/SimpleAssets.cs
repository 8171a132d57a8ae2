using System.Text.Json;
using Engine;

namespace Assets;

/// <summary>
/// The small JSON asset kinds: a material {"color": "#RRGGBBAA", "additive": false}, an animation clip
/// {"length": 1.5, "loop": true}, an animator controller {"clips": [ clip, ... ]} with named clips.
/// </summary>
internal static class SimpleAssets
{
    public static Material Material(string path, string name, byte[] bytes)
    {
        JsonElement root = ReadObject(path, bytes);
        var m = new Material { Name = name };
        if (root.TryGetProperty("color", out JsonElement c))
        {
            if (c.ValueKind != JsonValueKind.String || !Color.TryParseHex(c.GetString(), out Color color))
                throw new InvalidDataException("\"color\" must be a \"#RRGGBB\" or \"#RRGGBBAA\" string");
            m.Color = color;
        }
        if (root.TryGetProperty("additive", out JsonElement a)) m.Additive = Bool(a, "additive");
        return m;
    }

    public static AnimationClip Clip(string path, string name, byte[] bytes) => ReadClip(ReadObject(path, bytes), name);

    public static AnimatorController Controller(string path, string name, byte[] bytes)
    {
        JsonElement root = ReadObject(path, bytes);
        var controller = new AnimatorController { Name = name };
        if (root.TryGetProperty("clips", out JsonElement clips))
        {
            if (clips.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"clips\" must be an array");
            int i = 0;
            foreach (JsonElement clip in clips.EnumerateArray())
            {
                string clipName = clip.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name + "_" + i;
                controller.Clips.Add(ReadClip(clip, clipName));
                i++;
            }
        }
        return controller;
    }

    private static AnimationClip ReadClip(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a clip must be an object");
        var clip = new AnimationClip { Name = name };
        if (e.TryGetProperty("length", out JsonElement l))
        {
            if (l.ValueKind != JsonValueKind.Number || l.GetSingle() < 0) throw new InvalidDataException("\"length\" must be a number of seconds, 0 or more");
            clip.Length = l.GetSingle();
        }
        if (e.TryGetProperty("loop", out JsonElement loop)) clip.Loop = Bool(loop, "loop");
        return clip;
    }

    private static bool Bool(JsonElement e, string name) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new InvalidDataException("\"" + name + "\" must be true or false");

    /// <summary>The JSON object of a small asset file; <see cref="InvalidDataException"/> naming the file otherwise.</summary>
    internal static JsonElement ReadObject(string path, byte[] bytes)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'" + path + "' must hold a JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("'" + path + "' is not valid JSON: " + ex.Message, ex);
        }
    }
}
