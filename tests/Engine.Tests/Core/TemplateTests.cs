using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class Linker : Behaviour
{
    [Field] public SceneObject? Target { get; set; }
    [Field] public Linker? Peer { get; set; }
    [Field] public List<SceneObject> Many { get; set; } = new();
    [Field] public float Speed { get; set; }
    [Field] public Color Tint { get; set; } = Color.White;
    [Field] public CameraClear Mode { get; set; }
    [Field] public Texture2D? Picture { get; set; }
    [Field] public string Label { get; set; } = "";
}

/// <summary>Fields whose lower-cased names are a component entry's own keys.</summary>
public sealed class Keyed : Component
{
    [Field] public int Type { get; set; } = 2;
    [Field] public bool Enabled { get; set; }
}

public class TemplateTests
{
    static TemplateTests()
    {
        ComponentTypes.Register<Linker>();
        ComponentTypes.Register<Keyed>();
    }

    [Fact]
    public void A_field_named_like_an_entry_key_is_set_by_its_own_name()
    {
        using var engine = new HeadlessEngine();
        SceneObject obj = Template.Parse("keyed.json", """{ "name": "A", "components": [ { "type": "Keyed", "Type": 1, "Enabled": true } ] }""").Instantiate();
        var keyed = obj.GetComponent<Keyed>()!;
        Assert.Equal((1, true), (keyed.Type, keyed.Enabled));
        // The lower-case keys keep their meaning: the component's type, and "enabled" only for behaviours.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("bad.json", """{ "name": "A", "components": [ { "type": "Keyed", "enabled": true } ] }"""));
        Assert.Contains("cannot be disabled", ex.Message);
    }

    private const string Doc = """
        {
          "name": "Window", "tag": "UI",
          "components": [ { "type": "Linker", "target": { "ref": "Body/Icon" }, "speed": 2.5, "tint": "#FF000080", "mode": "DepthOnly", "label": "窗口" } ],
          "children": [
            { "name": "Body", "active": false,
              "components": [ { "type": "Transform", "localPosition": [1, 2, 3] },
                              { "type": "Linker", "enabled": false, "peer": { "ref": "/" }, "many": [ { "ref": "Icon" }, { "ref": "/Body" } ] } ],
              "children": [ { "name": "Icon", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10] } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_builds_objects_components_fields_and_internal_references()
    {
        using var engine = new HeadlessEngine();
        SceneObject window = Template.Parse("window.json", Doc).Instantiate();

        var top = window.GetComponent<Linker>()!;
        SceneObject body = window.FindChild("Body")!;
        SceneObject icon = body.FindChild("Icon")!;
        var inner = body.GetComponent<Linker>()!;

        Assert.Equal("UI", window.Tag);
        Assert.Same(icon, top.Target);
        Assert.Equal(2.5f, top.Speed);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), top.Tint);
        Assert.Equal(CameraClear.DepthOnly, top.Mode);
        Assert.Equal("窗口", top.Label);
        Assert.False(body.ActiveSelf);
        Assert.False(inner.Enabled);
        Assert.Same(top, inner.Peer);
        Assert.Equal([icon, body], inner.Many);
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.LocalPosition);
        Assert.IsType<RectTransform>(icon.Transform);
        Assert.Equal(new Vector2(-10, -10), icon.RectTransform!.SizeDelta);
        Assert.Same(window, SceneObject.FindWithTag("UI"));
    }

    [Fact]
    public void Instantiating_a_live_object_copies_fields_state_and_repoints_internal_references()
    {
        using var engine = new HeadlessEngine();
        var outside = new SceneObject("Outside");
        SceneObject original = Template.Parse("window.json", Doc).Instantiate();
        original.GetComponent<Linker>()!.Many = [outside];
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);

        SceneObject copy = SceneObject.Instantiate(original, parent);

        Assert.Same(parent, copy.Parent);
        var top = copy.GetComponent<Linker>()!;
        SceneObject body = copy.FindChild("Body")!;
        Assert.Same(body.FindChild("Icon"), top.Target);                 // inside: re-pointed
        Assert.Same(top, body.GetComponent<Linker>()!.Peer);
        Assert.Same(outside, Assert.Single(top.Many));                    // outside: kept
        Assert.NotSame(original.GetComponent<Linker>()!.Many, top.Many);  // lists are not shared
        Assert.False(body.ActiveSelf);
        Assert.False(body.GetComponent<Linker>()!.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.LocalPosition);
        Assert.Equal(new Vector3(101, 2, 3), body.Transform.Position);
        Assert.Equal(new Vector2(-10, -10), body.FindChild("Icon")!.RectTransform!.SizeDelta);
    }

    public static TheoryData<string, string[]> BrokenDocuments => new()
    {
        { """{ "name": "A", "children": [ { "name": "B", """, ["bad.json", "not valid JSON"] },
        { """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] }""", ["bad.json", "unknown component type 'NoSuchThing'", "$.children[0].components[0]", "A/B"] },
        { """{ "name": "A", "components": [ { "type": "Linker", "speed": "fast" } ] }""", ["bad.json", "Single", "speed"] },
        { """{ "name": "A", "components": [ { "type": "Linker", "nope": 1 } ] }""", ["Linker has no field 'nope'"] },
        { """{ "name": "A", "components": [ { "type": "Linker", "mode": "Sideways" } ] }""", ["'Sideways' is not a CameraClear"] },
        { """{ "name": "A", "colour": 1 }""", ["unknown member \"colour\""] },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Broken_documents_give_an_error_naming_the_document_and_the_place(string json, string[] expected)
    {
        using var engine = new HeadlessEngine();
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("bad.json", json));
        foreach (string part in expected) Assert.Contains(part, ex.Message);
        Assert.Empty(engine.Runtime.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_failed_instantiation_leaves_nothing_in_the_scene()
    {
        using var engine = new HeadlessEngine();
        var t = Template.Parse("refs.json", """{ "name": "A", "children": [ { "name": "B" } ], "components": [ { "type": "Linker", "target": { "ref": "Missing" } } ] }""");
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate());
        Assert.Contains("no object 'Missing'", ex.Message);
        Assert.Contains("target", ex.Message);
        Assert.Empty(engine.Runtime.ActiveScene.RootObjects);
        Assert.Null(SceneObject.Find("B"));
    }

    [Fact]
    public void Assets_are_resolved_when_instantiated_and_a_missing_one_is_an_error()
    {
        var picture = new Texture2D(2, 2) { Name = "pic" };
        var assets = new FixedAssets("Assets/pic.png", picture);
        using var engine = new HeadlessEngine(assets: assets);
        var ok = Template.Parse("a.json", """{ "name": "A", "components": [ { "type": "Linker", "picture": { "asset": "Assets/pic.png" } } ] }""").Instantiate();
        Assert.Same(picture, ok.GetComponent<Linker>()!.Picture);

        var missing = Template.Parse("b.json", """{ "name": "B", "components": [ { "type": "Linker", "picture": { "asset": "Assets/gone.png" } } ] }""");
        var ex = Assert.Throws<TemplateException>(() => missing.Instantiate());
        Assert.Contains("asset 'Assets/gone.png'", ex.Message);
        Assert.Single(engine.Runtime.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_instance_holds_its_assets_until_destroyed_and_a_copy_holds_them_too()
    {
        var picture = new Texture2D(2, 2) { Name = "pic" };
        var assets = new FixedAssets("Assets/pic.png", picture);
        using var engine = new HeadlessEngine(assets: assets);
        var template = Template.Parse("a.json", """{ "name": "A", "children": [ { "name": "Child", "components": [ { "type": "Linker", "picture": { "asset": "Assets/pic.png" } } ] } ] }""");
        SceneObject first = template.Instantiate();
        Assert.Equal(1, assets.References("Assets/pic.png", typeof(Texture2D)));

        SceneObject copy = SceneObject.Instantiate(first.FindChild("Child")!);
        Assert.Equal(2, assets.References("Assets/pic.png", typeof(Texture2D)));

        EngineObject.Destroy(first);
        engine.Step();
        Assert.Equal(1, assets.References("Assets/pic.png", typeof(Texture2D)));
        EngineObject.Destroy(copy);
        engine.Step();
        Assert.Equal(0, assets.References("Assets/pic.png", typeof(Texture2D)));
    }

    [Fact]
    public void A_failed_instantiation_gives_back_the_assets_it_took()
    {
        var picture = new Texture2D(2, 2) { Name = "pic" };
        var assets = new FixedAssets("Assets/pic.png", picture);
        using var engine = new HeadlessEngine(assets: assets);
        var broken = Template.Parse("b.json", """{ "name": "B", "components": [ { "type": "Linker", "picture": { "asset": "Assets/pic.png" } } ], "children": [ { "name": "C", "components": [ { "type": "Linker", "picture": { "asset": "Assets/gone.png" } } ] } ] }""");
        Assert.Throws<TemplateException>(() => broken.Instantiate());
        Assert.Equal(0, assets.References("Assets/pic.png", typeof(Texture2D)));
    }
}
