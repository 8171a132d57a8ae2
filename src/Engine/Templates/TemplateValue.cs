using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A field value read from a template: a literal, a reference inside the document, an asset, or a list of them.</summary>
internal abstract class TemplateValue
{
    public abstract object? Resolve(TemplateContext context, SceneObject owner, string place);

    public static TemplateValue Read(JsonElement json, Type type, string place, string document)
    {
        try
        {
            return ReadCore(json, type, place, document);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw new TemplateException(document, place, "cannot read a " + type.Name + " from " + Describe(json) + " (" + ex.Message + ")");
        }
    }

    private static TemplateValue ReadCore(JsonElement json, Type type, string place, string document)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return json.ValueKind == JsonValueKind.Null ? new Literal(null) : ReadCore(json, nullable, place, document);

        if (typeof(SceneObject) == type || typeof(Component).IsAssignableFrom(type))
        {
            if (json.ValueKind == JsonValueKind.Null) return new Literal(null);
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out JsonElement r) && r.ValueKind == JsonValueKind.String)
                return new Reference(r.GetString()!, type);
            throw new TemplateException(document, place, "expected {\"ref\": \"path\"} for a " + type.Name + ", found " + Describe(json));
        }
        // A clip may be written inline; one clip object is then shared by the instances, like a loaded asset.
        if (type == typeof(AnimationClip) && json.ValueKind == JsonValueKind.Object && !json.TryGetProperty("asset", out _))
            return new Literal(ClipJson.ReadClip(json, place));
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (json.ValueKind == JsonValueKind.Null) return new Literal(null);
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String)
                return new AssetValue(a.GetString()!, type);
            throw new TemplateException(document, place, "expected {\"asset\": \"path\"} for a " + type.Name + ", found " + Describe(json));
        }
        if (type == typeof(AnimationCurve))
            return json.ValueKind == JsonValueKind.Null ? new Literal(null) : new CurveValue(CurveJson.ReadCurve(json));
        if (ListElementType(type) is { } element)
        {
            if (json.ValueKind != JsonValueKind.Array)
                throw new TemplateException(document, place, "expected an array for a " + type.Name + ", found " + Describe(json));
            var items = new List<TemplateValue>();
            int i = 0;
            foreach (JsonElement item in json.EnumerateArray()) items.Add(ReadCore(item, element, place + "[" + i++ + "]", document));
            return new ListValue(type, element, items);
        }
        return new Literal(ReadLiteral(json, type, place, document));
    }

    private static object? ReadLiteral(JsonElement json, Type type, string place, string document)
    {
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.Null ? null : json.GetString();
        if (type == typeof(bool)) return json.GetBoolean();
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(long)) return json.GetInt64();
        if (type == typeof(short)) return json.GetInt16();
        if (type == typeof(byte)) return json.GetByte();
        if (type == typeof(uint)) return json.GetUInt32();
        if (type.IsEnum)
        {
            if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt64());
            if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out object? e)) return e;
            throw new TemplateException(document, place, "'" + json + "' is not a " + type.Name + " (one of " + string.Join(", ", Enum.GetNames(type)) + ")");
        }
        if (type == typeof(Keyframe)) return CurveJson.ReadKey(json);
        if (type == typeof(Vector2)) { float[] v = Floats(json, 2, place, document, type); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { float[] v = Floats(json, 3, place, document, type); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { float[] v = Floats(json, 4, place, document, type); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            // A single number is an angle about Z in degrees, the common case in 2D.
            if (json.ValueKind == JsonValueKind.Number) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, json.GetSingle() * MathF.PI / 180f);
            float[] v = Floats(json, 4, place, document, type);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Rect)) { float[] v = Floats(json, 4, place, document, type); return new Rect(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color))
        {
            if (json.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(json.GetString(), out Color c) ? c : throw new TemplateException(document, place, "'" + json.GetString() + "' is not a colour (#RRGGBB or #RRGGBBAA)");
            float[] v = Floats(json, 4, place, document, type);
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw new TemplateException(document, place, "fields of type " + type.Name + " cannot be set from a template");
    }

    private static float[] Floats(JsonElement json, int count, string place, string document, Type type)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw new TemplateException(document, place, "expected an array of " + count + " numbers for a " + type.Name + ", found " + Describe(json));
        var values = new float[count];
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray()) values[i++] = e.GetSingle();
        return values;
    }

    internal static Type? ListElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    internal static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + json.GetString() + "\"",
        JsonValueKind.Number => "the number " + json.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        _ => "null",
    };

    internal sealed class Literal(object? value) : TemplateValue
    {
        public override object? Resolve(TemplateContext context, SceneObject owner, string place) => value;
    }

    /// <summary>A curve; every instance gets its own copy, so changing one instance's keys leaves the others alone.</summary>
    internal sealed class CurveValue(AnimationCurve curve) : TemplateValue
    {
        public override object? Resolve(TemplateContext context, SceneObject owner, string place) => curve.Clone();
    }

    internal sealed class Reference(string path, Type type) : TemplateValue
    {
        public override object? Resolve(TemplateContext context, SceneObject owner, string place)
        {
            SceneObject? target = path.StartsWith('/')
                ? context.Root.FindChild(path.TrimStart('/'))
                : owner.FindChild(path) ?? context.Root.FindChild(path) ?? (path == context.Root.Name ? context.Root : null);
            if (target is null) throw new TemplateException(context.Document, place, "no object '" + path + "' in the document");
            if (type == typeof(SceneObject)) return target;
            return target.GetComponent(type) ?? throw new TemplateException(context.Document, place, "object '" + path + "' has no " + type.Name);
        }
    }

    internal sealed class AssetValue(string path, Type type) : TemplateValue
    {
        public override object? Resolve(TemplateContext context, SceneObject owner, string place) =>
            context.LoadAsset(path, type) ?? throw new TemplateException(context.Document, place, "asset '" + path + "' (" + type.Name + ") was not found");
    }

    internal sealed class ListValue(Type listType, Type elementType, List<TemplateValue> items) : TemplateValue
    {
        public override object? Resolve(TemplateContext context, SceneObject owner, string place)
        {
            if (listType.IsArray)
            {
                Array array = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i].Resolve(context, owner, place), i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (TemplateValue item in items) list.Add(item.Resolve(context, owner, place));
            return list;
        }
    }
}

internal sealed class TemplateContext(string document, SceneObject root, IAssetLoader assets)
{
    public string Document { get; } = document;
    public SceneObject Root { get; } = root;

    /// <summary>One reference per asset the instance uses; the instance's root gives them back when destroyed.</summary>
    public List<AssetHandle> Handles { get; } = new();

    public object? LoadAsset(string path, Type type)
    {
        AssetHandle? handle = assets.Load(path, type);
        if (handle is null) return null;
        if (!type.IsInstanceOfType(handle.Asset))
        {
            handle.Release();
            return null;
        }
        Handles.Add(handle);
        return handle.Asset;
    }
}
