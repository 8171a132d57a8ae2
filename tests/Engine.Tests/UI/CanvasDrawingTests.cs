using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasDrawingTests
{
    [Fact]
    public void A_rect_mask_clips_its_children_nested_masks_intersect_and_wholly_hidden_children_are_skipped()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject outer = UiTree.Element(canvas.SceneObject, "Outer", 0, 0, 100, 100);
        outer.AddComponent<RectMask>();
        outer.AddComponent<Image>();
        UiTree.Image(outer, "Partly", 50, 50, 100, 100);
        UiTree.Image(outer, "Hidden", 200, 200, 10, 10);
        SceneObject inner = UiTree.Element(outer, "Inner", 60, -20, 100, 60);
        inner.AddComponent<RectMask>();
        UiTree.Image(inner, "Deep", 0, 25, 10, 10);
        UiTree.Image(inner, "BelowOuter", 0, 0, 10, 10);   // inside the inner mask, outside the outer one

        engine.Step();
        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Equal(3, items.Length);
        Assert.False(items[0].HasClip);                              // the mask's own graphic
        Assert.True(items[1].HasClip);
        Assert.Equal(new Rect(0, 0, 100, 100), items[1].Clip);
        Assert.Equal(new Rect(60, 0, 40, 40), items[2].Clip);        // both masks
    }

    [Fact]
    public void An_image_outside_the_mask_is_skipped_but_its_children_inside_still_draw_and_so_does_overflowing_text()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject mask = UiTree.Element(canvas.SceneObject, "Mask", 0, 0, 100, 100);
        mask.AddComponent<RectMask>();
        Image row = UiTree.Image(mask, "Row", 0, 150, 100, 20);             // above the mask
        UiTree.Image(row.SceneObject, "Badge", 10, -100, 10, 10);            // hangs down into it
        TextLabel label = UiTree.Element(mask, "Label", 0, 100, 100, 20).AddComponent<TextLabel>();
        label.Text = "one\ntwo\nthree";                                // its rect is outside, its later lines are not
        engine.Step();
        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Single(items, i => i.Kind == DrawItemKind.Quad);
        Assert.Equal(50f, items.Single(i => i.Kind == DrawItemKind.Quad).P0.Y, 2);
        Assert.Contains(items, i => i.Kind == DrawItemKind.Text);
    }

    [Fact]
    public void Images_of_one_texture_make_one_batch_and_a_texture_or_clip_change_starts_another()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        Sprite atlas = Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White, "atlas"));
        for (int i = 0; i < 200; i++) UiTree.Image(canvas.SceneObject, "I" + i, i % 20 * 10, i / 20 * 10, 8, 8, atlas);
        engine.Step();
        Assert.Equal(200, engine.OverlayItems().Count());
        Assert.Equal(1, engine.Renderer.LastFrameDrawCalls);

        UiTree.Image(canvas.SceneObject, "Other", 0, 0, 8, 8, Sprite.FromTexture(Texture2D.Solid(4, 4, Color.Red, "other")));
        UiTree.Image(canvas.SceneObject, "Back", 0, 0, 8, 8, atlas);
        SceneObject masked = UiTree.Element(canvas.SceneObject, "Masked", 0, 0, 50, 50);
        masked.AddComponent<RectMask>();
        UiTree.Image(masked, "In", 0, 0, 8, 8, atlas);
        engine.Step();
        Assert.Equal(4, engine.Renderer.LastFrameDrawCalls);   // atlas, other, atlas, atlas clipped
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(1f, 0.4f, false, 0.4f)]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents(float outerAlpha, float innerAlpha, bool ignore, float expected)
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 0, 0, 100, 100);
        panel.AddComponent<CanvasGroup>().Alpha = outerAlpha;
        Image image = UiTree.Image(panel, "Img", 0, 0, 10, 10);
        image.Color = new Color(1, 1, 1, 0.8f);
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = innerAlpha;
        group.IgnoreParentGroups = ignore;
        engine.Step();
        Assert.Equal(0.8f * expected, Assert.Single(engine.OverlayItems()).Color.A, 4);

        panel.GetComponent<CanvasGroup>()!.Alpha = 0;
        engine.Step();
        Assert.Equal(ignore ? 1 : 0, engine.OverlayItems().Count());
    }

    [Fact]
    public void A_sliced_image_draws_nine_cells_with_fixed_corners_and_border_texture_coordinates()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.FromTexture(texture, new Vector4(10, 10, 10, 10));
        Image image = UiTree.Image(canvas.SceneObject, "Panel", 0, 0, 100, 50, sprite);
        image.ImageType = ImageType.Sliced;
        engine.Step();
        DrawItem[] cells = engine.OverlayItems().ToArray();
        Assert.Equal(9, cells.Length);
        Assert.Equal(new Vector2(0, 0), cells[0].P0);
        Assert.Equal(new Vector2(10, 10), cells[0].P2);
        Assert.Equal(new Vector2(10, 10), cells[4].P0);             // centre
        Assert.Equal(new Vector2(90, 40), cells[4].P2);
        Assert.Equal(new Vector2(0, 1), cells[0].Uv0);              // bottom-left of the texture (uv origin at the top)
        RectTransformMathTests.AssertNear(new Vector2(1 / 3f, 2 / 3f), cells[0].Uv2);
        Assert.Equal(1, engine.Renderer.LastFrameDrawCalls);

        image.FillCenter = false;
        image.RectTransform.SizeDelta = new Vector2(10, 10);       // smaller than both borders: they shrink to meet
        engine.Step();
        cells = engine.OverlayItems().ToArray();
        Assert.Equal(4, cells.Length);
        Assert.Equal(new Vector2(5, 5), cells[0].P2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0, 0, 25, 40, 0f, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 75, 0, 100, 40, 0.75f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0, 0, 100, 10, 0f, 1f)]
    public void A_filled_image_cuts_rect_and_texture_together(FillMethod method, FillOrigin origin, float x0, float y0, float x1, float y1, float u0, float u1)
    {
        using var engine = new HeadlessEngine();
        Image image = UiTree.Image(UiTree.Canvas().SceneObject, "Bar", 0, 0, 100, 40, Sprite.FromTexture(new Texture2D(8, 8)));
        image.ImageType = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        engine.Step();
        DrawItem quad = Assert.Single(engine.OverlayItems());
        Assert.Equal(new Vector2(x0, y0), quad.P0);
        Assert.Equal(new Vector2(x1, y1), quad.P2);
        Assert.Equal(u0, quad.Uv0.X, 4);
        Assert.Equal(u1, quad.Uv2.X, 4);
        if (method == FillMethod.Vertical) Assert.Equal(0.75f, quad.Uv2.Y, 4);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_and_a_raw_image_maps_its_uv_rect()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        Image image = UiTree.Image(canvas.SceneObject, "Wide", 0, 0, 100, 100, Sprite.FromTexture(new Texture2D(20, 10)));
        image.PreserveAspect = true;
        var raw = UiTree.Element(canvas.SceneObject, "Raw", 0, 0, 10, 10).AddComponent<RawImage>();
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.25f);   // right half, bottom quarter
        engine.Step();
        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Equal(new Vector2(0, 25), items[0].P0);
        Assert.Equal(new Vector2(100, 75), items[0].P2);
        Assert.Equal(new Vector2(0.5f, 1f), items[1].Uv0);
        Assert.Equal(new Vector2(1f, 0.75f), items[1].Uv2);
    }

    [Fact]
    public void Overlay_canvases_draw_by_sorting_order_after_camera_passes_and_children_in_hierarchy_order()
    {
        using var engine = new HeadlessEngine();
        new SceneObject("Cam").AddComponent<Camera>();
        Canvas top = UiTree.Canvas("Top", sortingOrder: 10);
        Canvas bottom = UiTree.Canvas("Bottom", sortingOrder: -1);
        Image a = UiTree.Image(top.SceneObject, "A", 0, 0, 1, 1);
        Image b = UiTree.Image(top.SceneObject, "B", 0, 0, 1, 1);
        a.Color = Color.Red; b.Color = Color.Green;
        UiTree.Image(bottom.SceneObject, "C", 0, 0, 1, 1).Color = Color.Blue;
        b.SceneObject.SetAsFirstSibling();
        engine.Step();
        RenderFrame frame = engine.Renderer.LastFrame;
        Assert.Equal(2, frame.PassCount);
        Assert.Equal(0, frame.GetPass(0).Items.Count);
        Assert.Equal([Color.Blue, Color.Green, Color.Red], engine.OverlayItems().Select(i => i.Color));
    }

    [Fact]
    public void Building_a_frame_and_hit_testing_allocate_nothing_once_warm()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        Sprite sprite = Sprite.FromTexture(new Texture2D(8, 8), new Vector4(2, 2, 2, 2));
        SceneObject mask = UiTree.Element(canvas.SceneObject, "Mask", 0, 0, 600, 600);
        mask.AddComponent<RectMask>();
        mask.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 100; i++)
        {
            Image image = UiTree.Image(mask, "I" + i, i * 5, i * 3, 40, 20, sprite);
            image.ImageType = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            var label = UiTree.Element(image.SceneObject, "L", 0, 0, 40, 20).AddComponent<TextLabel>();
            label.Text = "Item number " + i + " 你好";
        }
        var frame = new RenderFrame();
        for (int i = 0; i < 200; i++)   // past the runtime's tiering of hot methods
        {
            RenderFrameBuilder.Build(engine.Runtime, FixedTextMeasurer.Instance, frame);
            UiRaycaster.Raycast(new Vector2(100, 100), out _);
        }

        // The runtime may still be recompiling hot methods in the background (which can allocate on this
        // thread), so a quiet round of frames is looked for rather than demanded of the first one.
        long least = long.MaxValue;
        for (int round = 0; round < 50 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++)
            {
                RenderFrameBuilder.Build(engine.Runtime, FixedTextMeasurer.Instance, frame);
                UiRaycaster.Raycast(new Vector2(100, 100), out _);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(frame.GetPass(0).Items.Count > 300);
    }
}
