using System.Text.Json;

namespace Engine;

/// <summary>
/// Curves as JSON: an array of keys, each either [time, value], [time, value, inTangent, outTangent]
/// or {"time": t, "value": v, "inTangent": a, "outTangent": b} (tangents default to 0; "inf" gives a step).
/// </summary>
public static class CurveJson
{
    public static AnimationCurve ReadCurve(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException("a curve is an array of keys, found " + TemplateValue.Describe(json));
        var keys = new Keyframe[json.GetArrayLength()];
        int i = 0;
        foreach (JsonElement key in json.EnumerateArray()) keys[i++] = ReadKey(key);
        return new AnimationCurve(keys);
    }

    public static Keyframe ReadKey(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            int n = json.GetArrayLength();
            if (n != 2 && n != 4) throw new FormatException("a key is [time, value] or [time, value, inTangent, outTangent], found an array of " + n);
            return new Keyframe(Number(json[0]), Number(json[1]), n == 4 ? Number(json[2]) : 0f, n == 4 ? Number(json[3]) : 0f);
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            if (!json.TryGetProperty("time", out JsonElement t) || !json.TryGetProperty("value", out JsonElement v))
                throw new FormatException("a key object needs \"time\" and \"value\"");
            return new Keyframe(Number(t), Number(v),
                json.TryGetProperty("inTangent", out JsonElement a) ? Number(a) : 0f,
                json.TryGetProperty("outTangent", out JsonElement b) ? Number(b) : 0f);
        }
        throw new FormatException("a key is an array or an object, found " + TemplateValue.Describe(json));
    }

    private static float Number(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            switch (json.GetString())
            {
                case "inf": case "Infinity": return float.PositiveInfinity;
                case "-inf": case "-Infinity": return float.NegativeInfinity;
            }
        }
        if (json.ValueKind != JsonValueKind.Number) throw new FormatException("expected a number, found " + TemplateValue.Describe(json));
        return json.GetSingle();
    }
}
