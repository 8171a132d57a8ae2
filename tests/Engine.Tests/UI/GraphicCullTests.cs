using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class GraphicCullTests
{
    [Fact]
    public void A_culled_graphic_is_neither_drawn_nor_hit_but_its_children_are_and_unculling_brings_it_back()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        Image back = UiTree.Image(canvas.SceneObject, "Back", 0, 0, 100, 100);
        Image badge = UiTree.Image(back.SceneObject, "Badge", 80, 80, 20, 20);
        back.Cull = true;
        engine.Step();

        Assert.Single(engine.OverlayItems());
        Assert.False(UiRaycaster.Raycast(new Vector2(10, 10), out _));
        Assert.True(UiRaycaster.Raycast(new Vector2(90, 90), out UiRaycastHit hit));
        Assert.Same(badge, hit.Graphic);

        back.Cull = false;
        engine.Step();
        Assert.Equal(2, engine.OverlayItems().Count());
        Assert.True(UiRaycaster.Raycast(new Vector2(10, 10), out hit));
        Assert.Same(back, hit.Graphic);
    }
}
