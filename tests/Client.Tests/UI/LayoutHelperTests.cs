/*
 * Covers a set of small components that adjust layout, text or draw order: CopyRectTransform,
 * GridSizeFitter, SliderText, TransformIndex, SliderSize and SortingOrderDynamitor. Each test
 * builds a little scene, attaches the component, lets the engine run one or more frames and reads
 * the result from the scene objects. The helpers Marked, Siblings and Dynamic create objects that
 * already carry the component or marker under test. SliderText is the exception to the frame rule,
 * as its method is called directly or through a slider's event.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class LayoutHelperTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One vector serves as both anchors and as the pivot, so images made with different vectors
    /// differ in each layout value that is to be copied. A null sprite is allowed and gives a
    /// marked image that belongs to no group.
    /// </summary>
    private static Image Marked(SceneObject parent, string name, Sprite? sprite, float x, float width, Vector2 anchor)
    {
        SceneObject obj = UiTree.Element(parent, name, x, 5, width, 30);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        obj.AddComponent<CopyRectTransformItem>();
        return image;
    }

    [Fact]
    public void Marked_images_sharing_a_sprite_take_the_layout_of_the_first()
    {
        SceneObject canvas = UiTree.CanvasObject();
        canvas.RectTransform!.SizeDelta = new Vector2(400, 300);
        Sprite coin = UiTree.Frames(1)[0], gem = Sprite.FromTexture(Texture2D.Solid(2, 2, Color.White, "gem"));
        SceneObject panel = UiTree.Element(canvas, "Panel", 0, 0, 400, 300);
        Image first = Marked(panel, "A", coin, 10, 50, new Vector2(0.5f, 0.5f));
        Image second = Marked(panel, "B", coin, 100, 80, new Vector2(0f, 1f));
        Image other = Marked(panel, "C", gem, 200, 60, new Vector2(1f, 0f));
        // Sits one level deeper than the others, so the search must go below the panel's direct
        // children.
        Image third = Marked(UiTree.Element(panel, "Deep"), "D", coin, 300, 20, Vector2.Zero);
        Image blank = Marked(panel, "E", null, 150, 70, Vector2.One);
        // Has the shared sprite but no CopyRectTransformItem, so it must keep its 90 × 90 size.
        Image unmarked = UiTree.Element(panel, "F", 40, 40, 90, 90).AddComponent<Image>();
        unmarked.Sprite = coin;
        Image hidden = Marked(panel, "G", coin, 40, 90, Vector2.Zero);
        // Marked and sharing the sprite, but inactive, so it is expected neither in the group nor
        // resized.
        hidden.SceneObject.SetActive(false);
        // The model's values are saved before the copier exists, so the comparison also proves
        // that the model itself did not change.
        RectTransform model = first.RectTransform;
        (Vector2 pivot, Vector2 min, Vector2 max, Vector2 position, Vector2 size) = (model.Pivot, model.AnchorMin, model.AnchorMax, model.AnchoredPosition, model.Rect.Size);

        var copier = _engine.Add<CopyRectTransform>("Copier");
        _engine.Step();

        // Groups are keyed by sprite name. The image without a sprite adds no key, and "gem" forms
        // a group of one, which leaves its layout as it was.
        Assert.Equal(["f0", "gem"], copier.AllRect.Keys);
        // Order matters: the first entry is the model for the rest, and it is the first marked
        // image in the hierarchy.
        Assert.Equal([first.RectTransform, second.RectTransform, third.RectTransform], copier.AllRect["f0"]);
        foreach (Image copy in new[] { first, second, third })
        {
            RectTransform rt = copy.RectTransform;
            Assert.Equal((pivot, min, max, position, size), (rt.Pivot, rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.Rect.Size));
        }
        // Under the same parent the copy lands exactly on the model.
        Assert.Equal(first.Transform.LocalMatrix.Translation, second.Transform.LocalMatrix.Translation);
        Assert.Equal(new Vector2(60, 30), other.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(70, 30), blank.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(90, 90), unmarked.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(90, 30), hidden.RectTransform.Rect.Size);
    }

    [Fact]
    public void Without_a_canvas_object_nothing_is_copied_and_a_warning_says_so()
    {
        // No canvas is built in this test, so the lookup fails; AllRect is then empty rather than
        // null.
        var copier = _engine.Add<CopyRectTransform>("Copier");
        _engine.Step();
        Assert.Empty(copier.AllRect);
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("\"Canvas\""));
    }

    [Fact]
    public void Grid_cells_follow_the_grids_width_and_keep_their_height()
    {
        SceneObject canvas = UiTree.CanvasObject();
        SceneObject gridObj = UiTree.Element(canvas, "Grid", 0, 0, 300, 200);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 25);
        for (int i = 0; i < 3; i++) UiTree.Element(gridObj, "Cell" + i);
        gridObj.AddComponent<GridSizeFitter>();
        _engine.Step();
        // Only the width is taken from the grid: 40 × 25 becomes 300 × 25.
        Assert.Equal(new Vector2(300, 25), grid.CellSize);
        Assert.Equal(new Vector2(300, 25), gridObj.GetChild(2).RectTransform!.Rect.Size);

        gridObj.RectTransform!.SizeDelta = new Vector2(180, 200);
        _engine.Step();
        Assert.Equal(new Vector2(180, 25), grid.CellSize);
        Assert.Equal(180f, gridObj.GetChild(1).RectTransform!.Rect.Width);
        // Set by hand while the grid's width stays at 180. The value survives the next frame, so
        // the fitter writes only after a change of size and not on each frame.
        grid.CellSize = new Vector2(10, 50);
        _engine.Step();
        Assert.Equal(new Vector2(10, 50), grid.CellSize);
    }

    [Fact]
    public void A_grid_fitter_without_a_grid_does_nothing()
    {
        SceneObject obj = UiTree.Element(UiTree.CanvasObject(), "Plain", 0, 0, 50, 50);
        var fitter = obj.AddComponent<GridSizeFitter>();
        _engine.Step();
        // Resizing brings about the very change the fitter reacts to, this time with no grid to
        // write to.
        obj.RectTransform!.SizeDelta = new Vector2(80, 80);
        _engine.Step();
        Assert.Null(fitter.gridLayoutGroup);
        Assert.Same(obj.RectTransform, fitter.rect);
    }

    [Theory]
    [InlineData(7.9f, "7")]
    [InlineData(7f, "7")]
    [InlineData(0.99f, "0")]
    [InlineData(-0.25f, "-1")]
    [InlineData(-0f, "0")]
    [InlineData(123456f, "123456")]
    public void A_slider_value_shows_as_a_whole_number_rounded_down(float value, string shown)
    {
        SceneObject obj = UiTree.Element(UiTree.CanvasObject(), "Volume");
        var label = UiTree.Element(obj, "Label").AddComponent<TextLabel>();
        var sliderText = obj.AddComponent<SliderText>();
        sliderText.text = label;
        // Rounds toward negative infinity and does not just cut the fraction: −0.25 shows as "-1".
        // Negative zero must show as "0", without a sign.
        sliderText.SetSliderText(value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_slider_bound_to_the_text_writes_every_value_change()
    {
        SceneObject obj = UiTree.Element(UiTree.CanvasObject(), "Volume", 0, 0, 100, 20);
        var slider = obj.AddComponent<Slider>();
        // A maximum of 10 keeps 3.6 and 5 within the slider's range, so the text reflects the
        // values as set.
        slider.MaxValue = 10;
        var sliderText = obj.AddComponent<SliderText>();
        sliderText.text = UiTree.Element(obj, "Label").AddComponent<TextLabel>();
        slider.ValueChanged += sliderText.SetSliderText;
        slider.Value = 3.6f;
        Assert.Equal("3", sliderText.text.Text);
        // The handler stays subscribed after the label is taken away; the last assignment passes
        // if it returns without throwing.
        sliderText.text = null;
        slider.Value = 5f;
    }

    /// <summary>
    /// ToArray forces the lazy Select to run. Without it the caller that ignores the result would
    /// create no objects at all. Names follow the index, so S0 belongs to ys[0].
    /// </summary>
    private static SceneObject[] Siblings(SceneObject parent, params float[] ys) =>
        ys.Select((y, i) =>
        {
            SceneObject obj = UiTree.Element(parent, "S" + i, 0, y);
            obj.AddComponent<TransformIndex>();
            return obj;
        }).ToArray();

    /// <summary>
    /// Lists the names in child order, which is what the component changes; the positions stay as
    /// given.
    /// </summary>
    private static string Order(SceneObject parent) => string.Join(",", parent.Children.Select(c => c.Name));

    [Theory]
    [InlineData(new[] { 10f, 20f }, 1, "S1,S0")]
    [InlineData(new[] { 20f, 10f }, 1, "S0,S1")]
    [InlineData(new[] { 10f, 10f }, 3, "S0,S1")]
    [InlineData(new[] { 0f, 10f, 20f, 30f }, 10, "S3,S2,S1,S0")]
    [InlineData(new[] { 30f, -5f, 50f, 12f, 40f }, 10, "S2,S4,S0,S3,S1")]
    public void Siblings_order_themselves_from_highest_to_lowest(float[] ys, int frames, string order)
    {
        SceneObject list = UiTree.Element(UiTree.CanvasObject(), "List", 0, 0, 100, 100);
        Siblings(list, ys);
        // Longer lists get more frames to settle. For 30, −5, 50, 12, 40 the end state is 50, 40,
        // 30, 12, −5, that is S2, S4, S0, S3, S1. The equal pair runs 3 frames to show that ties
        // do not keep swapping.
        _engine.Steps(frames);
        Assert.Equal(order, Order(list));
    }

    [Fact]
    public void An_unmarked_sibling_keeps_its_place_relative_to_moves_it_does_not_make()
    {
        SceneObject list = UiTree.Element(UiTree.CanvasObject(), "List", 0, 0, 100, 100);
        // Carries no TransformIndex, so it never moves itself, but it is still compared: S0 at 50
        // climbs past it at 5.
        UiTree.Element(list, "Plain", 0, 5);
        Siblings(list, 50f);
        _engine.Step();
        Assert.Equal("S0,Plain", Order(list));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SliderSize_gives_the_second_object_the_first_ones_size_at_the_parent_corner_and_culls_its_image(bool size)
    {
        SceneObject canvas = UiTree.CanvasObject();
        SceneObject host = UiTree.Element(canvas, "Bar", 0, 0, 300, 60);
        // Kept inactive until objs and the size flag are set, so the components find their data
        // when they are enabled.
        host.SetActive(false);
        var button = host.AddComponent<ComplexButton>();
        SceneObject model = UiTree.Element(host, "Fill", 40, 10, 120, 40);
        SceneObject target = UiTree.Element(host, "Back", 200, 20, 10, 10);
        var image = target.AddComponent<Image>();
        // Position in the list decides the role: the first object gives the size, the second
        // receives it.
        button.objs.Add(model);
        button.objs.Add(target);
        host.AddComponent<SliderSize>().size = size;
        host.SetActive(true);
        _engine.Step();

        Rect r = target.RectTransform!.Rect;
        if (size)
        {
            Assert.Equal((120f, 40f), (r.Width, r.Height));
            // Its lower-left corner sits on the parent's: anchored at 0 on both axes, moved by its pivot's share of the size.
            Assert.Equal(Vector2.Zero, target.RectTransform.AnchorMin);
            // With a pivot of (0.5, 0.5), for instance, this is (60, 20).
            Assert.Equal(target.RectTransform.Pivot * new Vector2(120, 40), target.RectTransform.AnchoredPosition);
            Assert.True(image.Cull);
        }
        else
        {
            // With the flag off, the target keeps its own 10 × 10 size and its image is still
            // drawn.
            Assert.Equal((10f, 10f), (r.Width, r.Height));
            Assert.False(image.Cull);
        }
    }

    private static MeshRenderer Dynamic(string name, float y, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, y, 0);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Color = color;
        obj.AddComponent<SortingOrderDynamitor>();
        return renderer;
    }

    [Theory]
    [InlineData(2.7f, -2)]
    [InlineData(-3.9f, 3)]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.99f, 0)]
    [InlineData(10f, -10)]
    [InlineData(-123456f, 123456)]
    public void The_sorting_order_is_the_negated_world_y_truncated_toward_zero(float y, int order)
    {
        var parent = new SceneObject("World");
        // Splits the height between parent and child, so the local y is 1 in each row while the
        // world y is the tested value. Reading the local position would give −1 throughout.
        parent.Transform.LocalPosition = new Vector3(0, y - 1f, 0);
        MeshRenderer renderer = Dynamic("Unit", 1f, Color.White);
        renderer.SceneObject.SetParent(parent);
        // A value no row expects, so the rows that expect 0 cannot pass on an order that was never
        // written.
        renderer.SortingOrder = 777;
        _engine.Step();
        Assert.Equal(order, renderer.SortingOrder);
    }

    [Fact]
    public void The_lower_object_draws_over_the_higher_one_and_follows_it_as_it_moves()
    {
        var cameraObj = new SceneObject("Camera");
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        MeshRenderer low = Dynamic("Low", -2f, Color.Red), high = Dynamic("High", 3f, Color.Blue);
        // Returns the colours of this camera's pass in the last frame in drawing order, so the
        // last one lies on top.
        Color[] Drawn()
        {
            DrawList items = _engine.Renderer.LastFrame.Passes.Single(p => p.Camera == camera).Items;
            return Enumerable.Range(0, items.Count).Select(i => items[i].Color).ToArray();
        }
        _engine.Step();
        // Low at −2 gets order 2 and High at 3 gets −3; the smaller order is drawn first, so blue
        // comes before red.
        Assert.Equal([Color.Blue, Color.Red], Drawn());
        // Low moves to 5 and gets order −5, now below High's −3, which turns the drawing order
        // round.
        low.Transform.LocalPosition = new Vector3(0, 5f, 0);
        _engine.Step();
        Assert.Equal([Color.Red, Color.Blue], Drawn());
        Assert.Equal((-5, -3), (low.SortingOrder, high.SortingOrder));
    }

    [Fact]
    public void Without_a_renderer_or_with_a_position_off_every_scale_nothing_changes()
    {
        var bare = new SceneObject("Bare");
        bare.AddComponent<SortingOrderDynamitor>();
        // NaN has no integer value, so the order set below must stay at 9.
        MeshRenderer far = Dynamic("Far", float.NaN, Color.White);
        far.SortingOrder = 9;
        _engine.Step();
        Assert.Null(bare.GetComponent<SortingOrderDynamitor>()!.mr);
        Assert.Equal(9, far.SortingOrder);
        // 4e9 is finite but beyond the int limit of 2,147,483,647, so it is skipped in the same
        // way instead of wrapping or saturating.
        far.Transform.LocalPosition = new Vector3(0, 4e9f, 0);
        _engine.Step();
        Assert.Equal(9, far.SortingOrder);
    }
}
