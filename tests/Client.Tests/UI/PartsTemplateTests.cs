/*
 * Builds a small HUD from a JSON template and checks that its components work once instantiated:
 * ScreenFit, UIFrameAnim, SliderText and CameraAnimationManager. The constructor registers the
 * assembly that holds ScreenFit, so that the template's type names can be resolved, and it has to
 * run before the template is used. The single test sets the screen size, instantiates the template
 * with stub sprites, and then follows the parts one after another, moving time on only for the
 * frame animation.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class PartsTemplateTests : IDisposable
{
    // A landscape root with margin bars, a looping coin, a volume label and a camera-shake trigger.
    private const string Document = """
    {
      "name": "Hud",
      "components": [
        { "type": "RectTransform" }, { "type": "Canvas" },
        { "type": "CanvasScaler", "scaleMode": "ScaleWithScreenSize", "matchMode": "Expand" },
        { "type": "ScreenFit", "target": { "ref": "Content" }, "zhedang_up": { "ref": "Up" }, "zhedang_down": { "ref": "Down" },
          "zhedang_left": { "ref": "Left" }, "zhedang_right": { "ref": "Right" } } ],
      "children": [
        { "name": "Content", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1] } ],
          "children": [
            { "name": "Coin", "components": [
                { "type": "RectTransform", "sizeDelta": [32, 32] }, { "type": "Image" },
                { "type": "UIFrameAnim", "spriteFrames": [ { "asset": "coin/0.png" }, { "asset": "coin/1.png" } ], "fps": 4, "loop": false } ] },
            { "name": "Volume", "components": [ { "type": "RectTransform" }, { "type": "SliderText", "text": { "ref": "Content/Volume/Label" } } ],
              "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "TextLabel" } ] } ] } ] },
        { "name": "Up", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1] } ] },
        { "name": "Down", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0] } ] },
        { "name": "Left", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 1] } ] },
        { "name": "Right", "components": [ { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 1] } ] },
        { "name": "Shaker", "components": [ { "type": "CameraAnimationManager", "m_cameraObj": { "ref": "Rig" } } ] },
        { "name": "Rig", "components": [ { "type": "Animation", "playAutomatically": false } ] }
      ]
    }
    """;

    private readonly HeadlessEngine _engine = new();

    public PartsTemplateTests() => ComponentTypes.RegisterAssembly(typeof(ScreenFit).Assembly);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_template_sets_up_the_fit_the_frames_the_label_and_the_shake()
    {
        // Wider than the 1600 x 720 reference. Expand takes the smaller scale, min(2520 / 1600,
        // 1080 / 720) = 1.5, so the canvas is 1680 x 720 and 80 units of width are left over. That
        // is why the left and right bars show and the upper and lower ones do not.
        _engine.Runtime.Screen.SetSize(2520, 1080);
        var coin = new Texture2D(4, 4) { Name = "coin" };
        // Each sprite is named after its path, which lets the assertions tell the frames apart;
        // any other asset request gets null.
        var assets = new FixedAssets((path, type) => type == typeof(Sprite) && path.StartsWith("coin/", StringComparison.Ordinal)
            ? new Sprite(coin, new Rect(0, 0, 4, 4)) { Name = path } : null);
        SceneObject root = Template.Parse("hud.json", Document).Instantiate(assets: assets);
        // A step of zero length lets the components set themselves up without moving the
        // animation's clock.
        _engine.Step(0);

        Assert.Equal(new Vector2(1600, 720), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal([false, false, true, true], new[] { "Up", "Down", "Left", "Right" }.Select(n => root.FindChild(n)!.ActiveSelf));
        // Its anchors stretch over the whole canvas, which would make it 1680 wide, so the fit has
        // to narrow it to 1600.
        Assert.Equal(new Vector2(1600, 720), root.FindChild("Content")!.RectTransform!.Rect.Size);

        var anim = root.FindChild("Content/Coin")!.GetComponent<UIFrameAnim>()!;
        Image image = anim.ImageSource!;
        Assert.Equal(2, anim.FrameCount);
        Assert.Equal("coin/1.png", image.Sprite!.Name);
        // At 4 fps a frame lasts 0.25 s. After 0.3 s one interval has passed and the animation
        // still plays; after 0.6 s both have, and with loop false it stops on the last sprite.
        _engine.Step(0.3);
        Assert.Equal("coin/1.png", image.Sprite!.Name);
        Assert.True(anim.IsPlaying);
        _engine.Step(0.3);
        Assert.Equal("coin/1.png", image.Sprite!.Name);
        Assert.False(anim.IsPlaying);

        // The label shows whole numbers, so 42.5 appears as 42, not 43.
        root.FindChild("Content/Volume")!.GetComponent<SliderText>()!.SetSliderText(42.5f);
        Assert.Equal("42", root.FindChild("Content/Volume/Label")!.GetComponent<TextLabel>()!.Text);

        var shaker = root.FindChild("Shaker")!.GetComponent<CameraAnimationManager>()!;
        // The template sets only m_cameraObj, so the manager must have taken the Animation from
        // the Rig object itself.
        Assert.Same(root.FindChild("Rig")!.GetComponent<Engine.Animation>(), shaker.m_cameraShakeAni);
    }
}
