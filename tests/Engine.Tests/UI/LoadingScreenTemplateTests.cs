using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LoadingScreenTemplateTests
{
    private const string Document = """
    {
      "name": "LoadingScreen",
      "components": [
        { "type": "RectTransform" },
        { "type": "Canvas", "sortingOrder": 3 },
        { "type": "CanvasScaler", "scaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5 }
      ],
      "children": [
        { "name": "Background", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            { "type": "Image", "sprite": { "asset": "Assets/bg.png" }, "raycastTarget": false } ] },
        { "name": "Tip", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-100, 40], "anchoredPosition": [0, 60] },
            { "type": "TextLabel", "text": "Loading 你好", "fontSize": 20, "alignment": "MiddleCenter", "color": "#FFEE00FF" } ] },
        { "name": "Bar", "components": [
            { "type": "RectTransform", "anchorMin": [0.1, 0.1], "anchorMax": [0.9, 0.14], "sizeDelta": [0, 0] },
            { "type": "Slider", "value": 30, "maxValue": 100, "wholeNumbers": true, "fillRect": { "ref": "Fill" } } ],
          "children": [
            { "name": "Fill", "components": [
                { "type": "RectTransform", "sizeDelta": [0, 0] },
                { "type": "Image", "sprite": { "asset": "Assets/fill.png" }, "imageType": "Sliced" } ] } ] },
        { "name": "Retry", "components": [
            { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [120, 50], "anchoredPosition": [-20, -20] },
            { "type": "Image" },
            { "type": "Button", "targetGraphic": { "ref": "." } } ] }
      ]
    }
    """;

    private sealed class Assets : IAssetLoader
    {
        public readonly Texture2D Atlas = new(16, 16) { Name = "atlas" };
        private readonly FixedAssets _inner;

        public Assets() => _inner = new FixedAssets((path, type) =>
            type == typeof(Sprite) && path.StartsWith("Assets/", StringComparison.Ordinal) ? Sprite.FromTexture(Atlas, new Vector4(4, 4, 4, 4)) : null);

        public AssetHandle? Load(string path, Type kind) => _inner.Load(path, kind);

        public AssetHandle? LoadAsync(string path, Type kind) => _inner.LoadAsync(path, kind);
    }

    [Fact]
    public void A_template_builds_a_loading_screen_that_lays_out_draws_and_clicks()
    {
        var assets = new Assets();
        using var engine = new HeadlessEngine(assets: assets);
        engine.Runtime.Screen.SetSize(2560, 1440);
        UiTree.EventSystem();
        SceneObject screen = Template.Parse("loading.json", Document).Instantiate();
        var canvas = screen.GetComponent<Canvas>()!;
        engine.Step();

        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(3, canvas.SortingOrder);
        Slider slider = screen.FindChild("Bar")!.GetComponent<Slider>()!;
        Assert.Equal(30f, slider.Value);                     // kept although "value" came before "maxValue"
        Assert.Equal(new Vector2(0.3f, 1), slider.FillRect!.AnchorMax);
        Image fill = screen.FindChild("Bar/Fill")!.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, fill.ImageType);
        Assert.Same(assets.Atlas, fill.Sprite!.Texture);

        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Contains(items, i => i.Kind == DrawItemKind.Text && i.Text == "Loading 你好" && i.FontSize == 40f);
        Assert.Equal(new Color(1, 0xEE / 255f, 0, 1), items.First(i => i.Kind == DrawItemKind.Text).Color);

        int clicks = 0;
        screen.FindChild("Retry")!.GetComponent<Button>()!.Clicked += () => clicks++;
        engine.Tap(2560 - 60, 1440 - 60);   // 20 units (40 px) in from the top-right corner, inside the button
        engine.Tap(1280, 720);              // the background does not take raycasts
        Assert.Equal(1, clicks);

        SceneObject copy = SceneObject.Instantiate(screen);
        engine.Step();
        Assert.Equal(30f, copy.FindChild("Bar")!.GetComponent<Slider>()!.Value);
        Assert.Same(copy.FindChild("Bar/Fill")!.RectTransform, copy.FindChild("Bar")!.GetComponent<Slider>()!.FillRect);
    }

    [Fact]
    public void An_unknown_ui_field_is_reported_with_its_place()
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("bad.json", """{ "components": [ { "type": "TextLabel", "txt": "x" } ] }"""));
        Assert.Contains("TextLabel has no field 'txt'", ex.Message);
    }
}
