/*
 * Checks three panel widgets on a shared canvas: the SmallToggleGroup fold-out, the ToggleEnable
 * list whose items slide in, and SCCtrl, which passes drags on to a scroll view. FoldOut and
 * Slider build the object tree a widget expects and step the engine once, so tests start from an
 * initialised widget. The animation tests then advance in steps of 0.0125 s to stop while one item
 * has finished, the next is moving and the third has not begun.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class PanelWidgetTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly SceneObject _canvas;

    public PanelWidgetTests() => _canvas = UiTree.CanvasObject();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Children are created before the group component is added, so they are all there when it
    /// collects its toggles. Each toggle needs a child named "Background", which BackgroundY looks
    /// up.
    /// </summary>
    private (SmallToggleGroup Group, SceneObject[] Toggles) FoldOut(int count)
    {
        SceneObject obj = UiTree.Element(_canvas, "Group", 0, 0, 100, 300);
        obj.AddComponent<CanvasGroup>();
        var toggles = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            toggles[i] = UiTree.Element(obj, "Small" + i, 0, 50 * i, 100, 40);
            toggles[i].AddComponent<CanvasGroup>().Alpha = 0f;
            toggles[i].AddComponent<Toggle>();
            UiTree.Element(toggles[i], "Background", 0, 0, 100, 40).AddComponent<Image>();
        }
        UiTree.Element(obj, "Title", 0, 0, 100, 40);   // a child without a toggle is not one of them
        var group = obj.AddComponent<SmallToggleGroup>();
        _engine.Step();
        return (group, toggles);
    }

    private static float BackgroundY(SceneObject toggle) => toggle.FindChild("Background")!.RectTransform!.LocalPivotPosition.Y;

    private static float Alpha(SceneObject obj) => obj.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Closing_the_fold_out_parks_the_backgrounds_46_apart_and_hides_the_group()
    {
        var (group, toggles) = FoldOut(3);
        Assert.Equal(3, group.smallToggles.Count);
        group.OnClickedToggle(false);
        Assert.False(group.SceneObject.ActiveSelf);
        Assert.Equal(0f, Alpha(group.SceneObject));
        _engine.Steps(3);
        // The offset grows with the position in the list, 46 * (i + 1): 46, 92, 138. The group is
        // inactive by now, so the parking cannot rely on it staying active.
        Assert.Equal([46f, 92f, 138f], toggles.Select(BackgroundY));
        Assert.All(toggles, t => Assert.Equal(0f, Alpha(t)));
    }

    [Fact]
    public void Opening_fades_the_toggles_in_one_after_another_while_the_backgrounds_slide_home()
    {
        var (group, toggles) = FoldOut(3);
        // Closing first gives the slide a distance to cover; without it the backgrounds would have
        // no parked offset to return from.
        group.OnClickedToggle(false);
        _engine.Steps(3);
        group.OnClickedToggle(true);
        Assert.True(group.SceneObject.ActiveSelf);
        Assert.Equal(1f, Alpha(group.SceneObject));
        _engine.Steps(9, 0.0125);   // 0.1125 s: the first fade and every slide are done
        Assert.Equal(1f, Alpha(toggles[0]));
        // Strictly between 0 and 1 shows that the second fade is under way, while the third still
        // sits at 0.
        Assert.InRange(Alpha(toggles[1]), 0.01f, 0.99f);
        Assert.Equal(0f, Alpha(toggles[2]));
        Assert.All(toggles, t => Assert.Equal(0f, BackgroundY(t)));
        // Brings the total to 29 * 0.0125 = 0.3625 s, enough for three fades in a row.
        _engine.Steps(20, 0.0125);
        Assert.All(toggles, t => Assert.Equal(1f, Alpha(t)));
    }

    [Fact]
    public void Disabling_the_fold_out_hides_its_object()
    {
        var (group, _) = FoldOut(2);
        // Disabling only the component must deactivate the whole object.
        group.Enabled = false;
        Assert.False(group.SceneObject.ActiveSelf);
    }

    private ToggleEnable Slider(int type, int children)
    {
        SceneObject obj = UiTree.Element(_canvas, "List", 0, 0, 400, 400);
        // Kept inactive until the rows and Type are set, so the component is first enabled with
        // both in place.
        obj.SetActive(false);
        for (int i = 0; i < children; i++)
        {
            SceneObject row = UiTree.Element(obj, "Row" + i, 0, 40 * i, 400, 40);
            UiTree.Element(row, "Item" + i, 300, 5, 100, 30);
        }
        var slide = obj.AddComponent<ToggleEnable>();
        slide.Type = type;
        obj.SetActive(true);
        _engine.Step();
        return slide;
    }

    /// <summary>
    /// Type 1 takes every row and type 2 every second one starting at row 0, so four rows give 0
    /// and 2. The other values tried, 0 and 3, take none.
    /// </summary>
    [Theory]
    [InlineData(1, 5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(2, 5, new[] { 0, 2, 4 })]
    [InlineData(2, 4, new[] { 0, 2 })]
    [InlineData(0, 5, new int[0])]
    [InlineData(3, 5, new int[0])]
    public void The_type_picks_which_childrens_items_slide(int type, int children, int[] taken)
    {
        ToggleEnable slide = Slider(type, children);
        Assert.Equal(taken.Select(i => "Item" + i), slide.anime.Select(a => a.SceneObject.Name));
        // The stored x is 300 - 250 = 50. Here y is compared with itself, so only x and z are
        // tested; the next assertion checks y and the number of entries.
        Assert.All(slide.pos, p => Assert.Equal(new Vector3(50f, p.Y, 0f), p));
        Assert.Equal(taken.Select(i => 5f), slide.pos.Select(p => p.Y));
    }

    [Fact]
    public void The_first_showing_animates_nothing_and_later_ones_slide_the_items_in_turn()
    {
        ToggleEnable slide = Slider(2, 5);
        Assert.All(slide.anime, a => Assert.Equal(300f, a.LocalPivotPosition.X));

        slide.SceneObject.SetActive(false);
        // Hiding the list parks the items, so they are in place before the next showing.
        Assert.All(slide.anime, a => Assert.Equal(50f, a.LocalPivotPosition.X));   // 250 left of where it started
        slide.SceneObject.SetActive(true);
        _engine.Steps(9, 0.0125);
        // Later showings end at x 0, not at the 300 the items had on the first.
        Assert.Equal(0f, slide.anime[0].LocalPivotPosition.X);
        Assert.InRange(slide.anime[1].LocalPivotPosition.X, 0.01f, 49.99f);
        Assert.Equal(50f, slide.anime[2].LocalPivotPosition.X);
        _engine.Steps(20, 0.0125);
        Assert.All(slide.anime, a => Assert.Equal(0f, a.LocalPivotPosition.X));
    }

    [Fact]
    public void Drags_on_the_forwarder_scroll_the_named_list()
    {
        UiTree.EventSystem();
        SceneObject view = UiTree.Element(_canvas, "scrollview_drag", 0, 0, 200, 200);
        view.AddComponent<RectMask>();
        // Content 1000 high in a view of 200 leaves room for the scroll: moved down by 90, it
        // still covers the view.
        SceneObject content = UiTree.Element(view, "Content", 0, 0, 200, 1000);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        // Without inertia the list stops with the pointer, so the final position can be compared
        // with a fixed number.
        scroll.Inertia = false;
        // The pad lies beside the list, x 300 to 500 against 0 to 200, so the drag can reach the
        // list only through the forwarder. Nothing here hands SCCtrl the list; it depends on the
        // name "scrollview_drag".
        SceneObject pad = UiTree.Element(_canvas, "Pad", 300, 0, 200, 200);
        pad.AddComponent<Image>();
        pad.AddComponent<SCCtrl>();
        _engine.Step();

        _engine.Pointer(400, 150, true);
        for (int y = 140; y >= 50; y -= 10) _engine.Pointer(400, y, true);
        _engine.Pointer(400, 50, false);
        // The drag begins past the threshold at y 140, so the list follows the pointer from there down to 50.
        Assert.Equal(-90f, scroll.Content!.AnchoredPosition.Y, 1);
    }
}
