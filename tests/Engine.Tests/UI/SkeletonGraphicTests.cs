using Engine;

namespace Engine.Tests.UI;

public class SkeletonGraphicTests
{
    [Fact]
    public void A_template_sets_the_animation_and_the_first_frame_is_drawn_over_the_rect()
    {
        var frame = Texture2D.Solid(4, 4, Color.White, "Assets/Spine/hero.png");
        using var engine = new HeadlessEngine(assets: new FixedAssets("Assets/Spine/hero.png", frame));
        Canvas canvas = UiTree.Canvas();
        SceneObject hero = Template.Parse("hero.json", """
            { "name": "Hero", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [64, 32] },
              { "type": "SkeletonGraphic", "texture": { "asset": "Assets/Spine/hero.png" }, "animationName": "idle", "loop": false } ] }
            """).Instantiate(canvas.SceneObject);
        var graphic = hero.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("idle", graphic.AnimationName);
        Assert.False(graphic.Loop);
        engine.Step();
        DrawItem item = Assert.Single(engine.OverlayItems());
        Assert.Same(frame, item.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), Rect.FromMinMax(item.P0, item.P2));

        Assert.True(graphic.SetAnimation("run", true));
        Assert.False(graphic.SetAnimation("run", true));
        graphic.Texture = null;
        engine.Step();
        Assert.Empty(engine.OverlayItems());
    }
}
