using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed object template: a tree of objects, each with a name, an active flag, a tag, components
/// with field values, and children. Parse once, instantiate many times. Document shape:
/// <code>
/// { "name": "Bar", "active": true, "tag": "Untagged",
///   "components": [ { "type": "RectTransform", "anchorMin": [0.1, 0.1] },
///                   { "type": "Slider", "enabled": true, "fillRect": { "ref": "Fill" } } ],
///   "children": [ { "name": "Fill", "components": [ { "type": "Image", "sprite": { "asset": "Assets/x.png" } } ] } ] }
/// </code>
/// A "ref" is a path from the referring object, else from the document root ("/" forces the root);
/// an "asset" is an asset path resolved when the template is instantiated.
/// </summary>
public sealed class Template
{
    private Template(string document, Node root)
    {
        Document = document;
        RootNode = root;
    }

    public string Document { get; }

    public string RootName => RootNode.Name;

    internal Node RootNode { get; }

    /// <summary>Parses a document; throws <see cref="TemplateException"/> naming the document and the place of the fault.</summary>
    public static Template Parse(string document, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(document, "line " + ((ex.LineNumber ?? 0) + 1) + ", byte " + ((ex.BytePositionInLine ?? 0) + 1), "the document is not valid JSON (" + ex.Message + ")", ex);
        }
        using (doc)
            return new Template(document, ReadNode(doc.RootElement, "$", "", document));
    }

    /// <summary>
    /// Builds the tree detached, resolves its references and assets, then attaches it under
    /// <paramref name="parent"/> (keeping the template's local placement) or at the root of the active
    /// scene. On failure nothing stays in the scene and <see cref="TemplateException"/> is thrown.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, IAssetLoader? assets = null)
    {
        EngineRuntime runtime = EngineRuntime.Current;
        SceneObject root = Build(runtime, assets ?? runtime.Assets);
        root.AttachDetachedTo(parent, null);
        return root;
    }

    /// <summary>Builds the detached tree; used by scene loading to attach into a chosen scene.</summary>
    internal SceneObject Build(EngineRuntime runtime, IAssetLoader assets)
    {
        var all = new List<SceneObject>();
        SceneObject root = CreateObjects(runtime, RootNode, null, all);
        var context = new TemplateContext(Document, root, assets);
        try
        {
            SetFields(RootNode, root, context);
        }
        catch
        {
            foreach (SceneObject o in all) o.MarkDestroyed();
            foreach (AssetHandle h in context.Handles) h.Release();
            throw;
        }
        root.HoldAssets(context.Handles);
        return root;
    }

    private static SceneObject CreateObjects(EngineRuntime runtime, Node node, SceneObject? parent, List<SceneObject> all)
    {
        var obj = new SceneObject(node.Name, runtime, detached: true) { Tag = node.Tag };
        all.Add(obj);
        if (!node.Active) obj.SetActive(false);
        foreach (ComponentNode c in node.Components)
        {
            if (c.Type == typeof(Transform)) continue;
            Component component = typeof(Transform).IsAssignableFrom(c.Type) && c.Type == obj.Transform.GetType()
                ? obj.Transform
                : obj.AddComponent(ComponentTypes.Info(c.Type).Create());
            if (c.Enabled is bool enabled && component is Behaviour b) b.Enabled = enabled;
        }
        if (parent is not null) obj.AttachDetachedTo(parent, null);
        foreach (Node child in node.Children) CreateObjects(runtime, child, obj, all);
        return obj;
    }

    private static void SetFields(Node node, SceneObject obj, TemplateContext context)
    {
        // Component nodes map to the object's components in order: the n-th node of a type is the
        // n-th component of that type.
        var seen = new Dictionary<Type, int>();
        foreach (ComponentNode c in node.Components)
        {
            Component component;
            if (typeof(Transform).IsAssignableFrom(c.Type)) component = obj.Transform;
            else
            {
                int n = seen.GetValueOrDefault(c.Type);
                seen[c.Type] = n + 1;
                component = NthOfType(obj, c.Type, n);
            }
            foreach ((FieldAccessor field, TemplateValue value, string place) in c.Values)
            {
                object? resolved = value.Resolve(context, obj, place);
                try
                {
                    field.Set(component, resolved);
                }
                catch (Exception ex) when (ex is not TemplateException)
                {
                    throw new TemplateException(context.Document, place, "setting '" + field.Name + "' failed: " + ex.Message, ex);
                }
            }
        }
        for (int i = 0; i < node.Children.Count; i++) SetFields(node.Children[i], obj.ChildList[i], context);
    }

    private static Component NthOfType(SceneObject obj, Type type, int n)
    {
        foreach (Component c in obj.ComponentList)
            if (c.GetType() == type && n-- == 0) return c;
        throw new InvalidOperationException("Component " + type.Name + " is missing from '" + obj.Name + "'.");
    }

    // ----- parsing

    private static Node ReadNode(JsonElement json, string place, string parentPath, string document)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new TemplateException(document, place, "expected an object, found " + TemplateValue.Describe(json));
        string name = json.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        string where = place + " (object '" + path + "')";
        var node = new Node(name, where);

        foreach (JsonProperty p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new TemplateException(document, where, "\"name\" must be a string");
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateException(document, where, "\"active\" must be true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new TemplateException(document, where, "\"tag\" must be a string");
                    node.Tag = p.Value.GetString()!;
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(document, where, "\"components\" must be an array");
                    int ci = 0;
                    foreach (JsonElement c in p.Value.EnumerateArray())
                        node.Components.Add(ReadComponent(c, place + ".components[" + ci++ + "] (object '" + path + "')", document, node));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(document, where, "\"children\" must be an array");
                    int i = 0;
                    foreach (JsonElement c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, place + ".children[" + i++ + "]", path, document));
                    break;
                default:
                    throw new TemplateException(document, where, "unknown member \"" + p.Name + "\"");
            }
        }
        return node;
    }

    private static ComponentNode ReadComponent(JsonElement json, string place, string document, Node node)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new TemplateException(document, place, "expected a component object, found " + TemplateValue.Describe(json));
        if (!json.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            throw new TemplateException(document, place, "a component needs a \"type\" string");
        string typeName = t.GetString()!;
        if (!ComponentTypes.TryFind(typeName, out Type type))
            throw new TemplateException(document, place, "unknown component type '" + typeName + "'");
        if (typeof(Transform).IsAssignableFrom(type) && type != typeof(Transform) && node.Components.Exists(c => typeof(Transform).IsAssignableFrom(c.Type) && c.Type != typeof(Transform)))
            throw new TemplateException(document, place, "an object can have only one " + type.Name);
        if (typeof(Transform).IsAssignableFrom(type) && type != typeof(Transform) && node.Components.Count > 0 && node.Components.Exists(c => !typeof(Transform).IsAssignableFrom(c.Type)))
            throw new TemplateException(document, place, type.Name + " must come before the other components");

        ComponentInfo info = ComponentTypes.Info(type);
        var component = new ComponentNode(type);
        foreach (JsonProperty p in json.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string fieldPlace = place.Replace(" (object", "." + p.Name + " (object");
            if (p.Name == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(type)) throw new TemplateException(document, fieldPlace, typeName + " cannot be disabled");
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateException(document, fieldPlace, "\"enabled\" must be true or false");
                component.Enabled = p.Value.GetBoolean();
                continue;
            }
            FieldAccessor field = info.Field(p.Name)
                ?? throw new TemplateException(document, fieldPlace, typeName + " has no field '" + p.Name + "'");
            component.Values.Add((field, TemplateValue.Read(p.Value, field.ValueType, fieldPlace, document), fieldPlace));
        }
        return component;
    }

    internal sealed class Node(string name, string place)
    {
        public string Name { get; } = name;
        public string Place { get; } = place;
        public bool Active { get; set; } = true;
        public string Tag { get; set; } = SceneObject.DefaultTag;
        public List<ComponentNode> Components { get; } = new();
        public List<Node> Children { get; } = new();
    }

    internal sealed class ComponentNode(Type type)
    {
        public Type Type { get; } = type;
        public bool? Enabled { get; set; }
        public List<(FieldAccessor Field, TemplateValue Value, string Place)> Values { get; } = new();
    }
}
