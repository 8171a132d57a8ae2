using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    private sealed class Filter : Behaviour, IRaycastFilter
    {
        public Rect Hole;
        public int Calls;

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera)
        {
            Calls++;
            return !Hole.Contains(screenPoint);
        }
    }

    private sealed class Journal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 LastPress;
        public void OnPointerEnter(PointerEventData d) => Events.Add("enter");
        public void OnPointerExit(PointerEventData d) => Events.Add("exit");
        public void OnPointerDown(PointerEventData d) { Events.Add("down"); LastPress = d.PressPosition; }
        public void OnPointerUp(PointerEventData d) => Events.Add("up");
        public void OnPointerClick(PointerEventData d) => Events.Add("click");
        public void OnBeginDrag(PointerEventData d) => Events.Add("begin");
        public void OnDrag(PointerEventData d) => Events.Add("drag " + d.Delta.X);
        public void OnEndDrag(PointerEventData d) => Events.Add("end");
    }

    private static (Button Bottom, Button Top, List<string> Log) TwoOverlappingButtons()
    {
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        Button bottom = UiTree.Button(canvas.SceneObject, "Bottom", 0, 0, 200, 200);
        Button top = UiTree.Button(canvas.SceneObject, "Top", 50, 50, 100, 100);   // a later sibling draws over
        var log = new List<string>();
        bottom.Clicked += () => log.Add("bottom");
        top.Clicked += () => log.Add("top");
        return (bottom, top, log);
    }

    [Fact]
    public void The_later_sibling_takes_the_click_and_a_filter_that_refuses_passes_it_to_the_one_below()
    {
        using var engine = new HeadlessEngine();
        var (_, top, log) = TwoOverlappingButtons();
        var filter = top.SceneObject.AddComponent<Filter>();
        filter.Hole = new Rect(90, 90, 20, 20);

        engine.Tap(60, 60);
        engine.Tap(100, 100);   // inside the hole
        engine.Tap(10, 10);     // only the bottom one is there
        Assert.Equal(["top", "bottom", "bottom"], log);
        Assert.True(filter.Calls >= 2);

        filter.Enabled = false;   // a disabled filter does not filter
        engine.Tap(100, 100);
        Assert.Equal("top", log[^1]);
    }

    [Theory]
    [InlineData("blocksRaycasts", "bottom")]      // the pointer passes through the group
    [InlineData("interactable", "")]              // hit but not interactable: it still blocks the one below
    [InlineData("groupAlphaZero", "top")]         // invisible still takes raycasts
    [InlineData("raycastTarget", "bottom")]
    [InlineData("buttonInteractable", "")]
    [InlineData("inactive", "bottom")]
    public void Groups_and_flags_decide_who_gets_the_click(string setting, string expected)
    {
        using var engine = new HeadlessEngine();
        var (_, top, log) = TwoOverlappingButtons();
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        switch (setting)
        {
            case "blocksRaycasts": group.BlocksRaycasts = false; break;
            case "interactable": group.Interactable = false; break;
            case "groupAlphaZero": group.Alpha = 0; break;
            case "raycastTarget": top.GetComponent<Image>()!.RaycastTarget = false; break;
            case "buttonInteractable": top.Interactable = false; break;
            case "inactive": top.SceneObject.SetActive(false); break;
        }
        engine.Tap(100, 100);
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again_below_a_group_that_lets_through()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        Button below = UiTree.Button(canvas.SceneObject, "Below", 0, 0, 200, 200);
        SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 0, 0, 200, 200);
        panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Button inner = UiTree.Button(panel, "Inner", 0, 0, 100, 100);
        var log = new List<string>();
        below.Clicked += () => log.Add("below");
        inner.Clicked += () => log.Add("inner");

        engine.Tap(50, 50);
        var own = inner.SceneObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        engine.Tap(50, 50);
        Assert.Equal(["below", "inner"], log);
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_on_top_whatever_the_creation_order()
    {
        using var engine = new HeadlessEngine();
        UiTree.EventSystem();
        Button high = UiTree.Button(UiTree.Canvas("High", sortingOrder: 5).SceneObject, "H", 0, 0, 100, 100);
        Button low = UiTree.Button(UiTree.Canvas("Low", sortingOrder: 1).SceneObject, "L", 0, 0, 100, 100);
        var log = new List<string>();
        high.Clicked += () => log.Add("high");
        low.Clicked += () => log.Add("low");
        engine.Tap(10, 10);
        Assert.Equal(["high"], log);

        var hits = new List<UiRaycastHit>();
        UiRaycaster.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal(["H", "L"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void A_rect_mask_hides_its_children_from_the_pointer_outside_its_rect()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject viewport = UiTree.Element(canvas.SceneObject, "Viewport", 0, 0, 100, 100);
        viewport.AddComponent<RectMask>();
        Button content = UiTree.Button(viewport, "Content", 0, 0, 300, 50);   // reaches far past the mask
        int clicks = 0;
        content.Clicked += () => clicks++;

        engine.Tap(50, 25);
        engine.Tap(200, 25);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_press_release_and_click_follow_the_pointer_and_a_release_elsewhere_does_not_click()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        Button button = UiTree.Button(canvas.SceneObject, "B", 0, 0, 100, 100);
        var log = new List<string>();
        button.Pressed += () => log.Add("press");
        button.Released += () => log.Add("release");
        button.Clicked += () => log.Add("click");
        Image image = button.GetComponent<Image>()!;

        engine.Pointer(50, 50, false);
        Assert.Equal(button.HighlightedColor, image.Tint);
        engine.Pointer(50, 50, true);
        Assert.Equal(["press"], log);
        Assert.Equal(button.PressedColor, image.Tint);
        engine.Pointer(52, 50, true);
        engine.Pointer(52, 50, false);
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        engine.Pointer(50, 50, true);
        engine.Pointer(500, 500, true);
        engine.Pointer(500, 500, false);
        Assert.Equal(["press", "release"], log);
        Assert.Equal(button.NormalColor, image.Tint);

        log.Clear();
        button.Interactable = false;
        engine.Tap(50, 50);
        button.Click();
        Assert.Empty(log);
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var engine = new HeadlessEngine();
        Button button = UiTree.Button(UiTree.Canvas().SceneObject, "B", 0, 0, 100, 100);
        UiTree.EventSystem();
        int calls = 0;
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => calls++;
        engine.Tap(10, 10);
        Assert.Equal(1, calls);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_handler_and_drag_starts_past_the_threshold()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 0, 0, 300, 300);
        var journal = panel.AddComponent<Journal>();
        UiTree.Image(panel, "Icon", 10, 10, 50, 50);   // the hit graphic has no handler of its own

        engine.Pointer(20, 20, false);
        engine.Pointer(20, 20, true);
        engine.Pointer(25, 20, true);    // 5 px: under the threshold
        engine.Pointer(40, 20, true);    // 20 px from the press: drag begins
        engine.Pointer(45, 20, true);
        engine.Pointer(45, 20, false);
        engine.Pointer(400, 400, false); // off every graphic
        Assert.Equal(["enter", "down", "begin", "drag 15", "drag 5", "up", "click", "end", "exit"], journal.Events);
        Assert.Equal(new Vector2(20, 20), journal.LastPress);
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_area_cancels_the_click_of_the_button_inside()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject area = UiTree.Element(canvas.SceneObject, "Area", 0, 0, 300, 300);
        var journal = area.AddComponent<Journal>();
        Button button = UiTree.Button(area, "B", 0, 0, 100, 100);
        var log = new List<string>();
        button.Released += () => log.Add("release");
        button.Clicked += () => log.Add("click");

        engine.Pointer(20, 20, true);
        engine.Pointer(50, 20, true);
        engine.Pointer(50, 20, false);
        Assert.Equal(["release"], log);
        Assert.Contains("begin", journal.Events);
        Assert.Contains("end", journal.Events);
    }

    [Fact]
    public void Slider_follows_press_and_drag_along_its_area_and_reports_changes()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject root = UiTree.Element(canvas.SceneObject, "Slider", 100, 100, 200, 20);
        root.AddComponent<Image>();
        var slider = root.AddComponent<Slider>();
        SceneObject fillArea = UiTree.Element(root, "FillArea", 0, 0, 200, 20);
        SceneObject fill = UiTree.Element(fillArea, "Fill", 0, 0, 0, 0);
        fill.AddComponent<Image>();
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        engine.Pointer(150, 110, true);    // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1), fill.RectTransform!.AnchorMax);
        engine.Pointer(153, 110, true);    // small moves count at once: no drag threshold for sliders
        Assert.Equal(2.65f, slider.Value, 3);
        engine.Pointer(500, 110, true);    // past the end clamps
        engine.Pointer(500, 110, false);
        Assert.Equal(10f, slider.Value);
        Assert.Equal([2.5f, 2.65f, 10f], values.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        slider.Direction = SliderDirection.RightToLeft;
        engine.Pointer(150, 110, true);    // a quarter from the left is three quarters from the right
        engine.Pointer(150, 110, false);
        Assert.Equal(8f, slider.Value);
        RectTransformMathTests.AssertNear(new Vector2(0.2f, 0), fill.RectTransform.AnchorMin);

        slider.Interactable = false;
        engine.Tap(110, 110);
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void Slider_value_is_clamped_rounded_and_only_changes_notify()
    {
        using var engine = new HeadlessEngine();
        var slider = UiTree.Element(UiTree.Canvas().SceneObject, "S", 0, 0, 100, 10).AddComponent<Slider>();
        int notified = 0;
        slider.ValueChanged += _ => notified++;
        slider.Value = 5;              // clamps to 1
        slider.Value = 1;              // unchanged
        slider.SetValueWithoutNotify(0.5f);
        slider.MinValue = 0.75f;       // re-clamps and notifies
        Assert.Equal(0.75f, slider.Value);
        Assert.Equal(2, notified);
        slider.Value = float.NaN;
        Assert.Equal(0.75f, slider.Value);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_press_ends_quietly()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        Button button = UiTree.Button(canvas.SceneObject, "B", 0, 0, 100, 100);
        engine.Pointer(10, 10, true);
        button.SceneObject.Destroy();
        engine.Pointer(10, 10, true);
        engine.Pointer(10, 10, false);
        Assert.DoesNotContain(engine.Logs, l => l.Type == LogType.Exception);
    }
}
