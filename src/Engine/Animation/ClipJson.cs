using System.Text.Json;

namespace Engine;

/// <summary>
/// Clips as JSON: {"name": "fade", "length": 1, "wrapMode": "Once|Loop|PingPong|ClampForever",
/// "curves": [{"path": "", "property": "alpha", "keys": [[0, 0], [1, 1]]}],
/// "events": [{"time": 0.5, "function": "Show", "string": "", "float": 0, "int": 0}]}.
/// Everything but the curves' property and keys and the events' time and function is optional.
/// </summary>
public static class ClipJson
{
    public static AnimationClip Parse(string json, string name = "clip")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            return ReadClip(doc.RootElement, name);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Failed to read clip '" + name + "': " + ex.Message, ex);
        }
    }

    public static AnimationClip ReadClip(JsonElement json, string place)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException("a clip is an object, found " + TemplateValue.Describe(json));
        var clip = new AnimationClip { Name = json.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : place };
        if (json.TryGetProperty("length", out JsonElement length)) clip.Length = length.GetSingle();
        if (json.TryGetProperty("wrapMode", out JsonElement wrap))
            clip.WrapMode = wrap.ValueKind == JsonValueKind.String && Enum.TryParse(wrap.GetString(), ignoreCase: true, out WrapMode w)
                ? w
                : throw new FormatException("'" + wrap + "' is not a wrap mode (one of " + string.Join(", ", Enum.GetNames<WrapMode>()) + ")");
        if (json.TryGetProperty("loop", out JsonElement loop) && loop.GetBoolean()) clip.Loop = true;
        if (json.TryGetProperty("curves", out JsonElement curves))
        {
            foreach (JsonElement c in curves.EnumerateArray())
            {
                string path = c.TryGetProperty("path", out JsonElement p) ? p.GetString() ?? "" : "";
                if (!c.TryGetProperty("property", out JsonElement prop) || prop.ValueKind != JsonValueKind.String)
                    throw new FormatException("a curve of clip '" + clip.Name + "' names no \"property\"");
                if (!c.TryGetProperty("keys", out JsonElement keys)) throw new FormatException("a curve of clip '" + clip.Name + "' has no \"keys\"");
                clip.SetCurve(path, prop.GetString()!, CurveJson.ReadCurve(keys));
            }
        }
        if (json.TryGetProperty("events", out JsonElement events))
        {
            foreach (JsonElement e in events.EnumerateArray())
            {
                if (!e.TryGetProperty("time", out JsonElement time) || !e.TryGetProperty("function", out JsonElement function))
                    throw new FormatException("an event of clip '" + clip.Name + "' needs \"time\" and \"function\"");
                clip.AddEvent(new AnimationEvent
                {
                    Time = time.GetSingle(),
                    FunctionName = function.GetString() ?? "",
                    StringParameter = e.TryGetProperty("string", out JsonElement s) ? s.GetString() : null,
                    FloatParameter = e.TryGetProperty("float", out JsonElement f) ? f.GetSingle() : 0f,
                    IntParameter = e.TryGetProperty("int", out JsonElement i) ? i.GetInt32() : 0,
                });
            }
        }
        return clip;
    }
}
