/*
 * Exercises small UI components through simulated input and physics: links in rich text, scroll
 * items, a slider, 2D contacts and a badge node. Most tests build a few objects, register a
 * handler that records into a list or counter, run a step so the components can start, then send
 * taps or pointer moves and compare what was recorded. Coordinates count from the bottom left, so
 * a high y is near the top of a label. The event system made in the constructor serves all tests
 * that use the pointer.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class SmallWidgetTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// event system is created in it.
    /// </summary>
    public SmallWidgetTests() => UiTree.EventSystem();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Only entries of type Error; warnings and exceptions carry other types and do not appear
    /// here.
    /// </summary>
    private List<string> Errors() => _engine.Logs.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// Links are numbered in text order: a is 0, b is 1, c is 2. At 10 px a character the 17
    /// visible characters up to the comma take 170 px; " red" would end at 210, past the 200 px
    /// label, so the text wraps there.
    /// </summary>
    private const string Links = "Go <link=a>here</link> or <link=b>there</link>, <color=#FF0000>red</color> <link=c>third</link>";

    // Fixed metrics, 10 px a character and 24 px a line: line 1 (y 76..100) has "here" at x 30..70 and
    // "there" at 110..160; line 2 (y 52..76) has "third" at x 40..90.
    [Theory]
    [InlineData(35f, 90f, 0)]
    [InlineData(115f, 90f, 1)]
    [InlineData(50f, 60f, 2)]
    [InlineData(10f, 90f, null)]   // plain text
    [InlineData(15f, 60f, null)]   // coloured text without a link
    [InlineData(180f, 20f, null)]  // the label's empty corner
    public void A_click_on_a_link_reports_its_index_and_plain_text_reports_nothing(float x, float y, int? expected)
    {
        SceneObject canvas = UiTree.CanvasObject();
        var label = UiTree.Element(canvas, "Label", 0, 0, 200, 100).AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = Links;
        var links = label.SceneObject.AddComponent<TMP_Link_Event>();
        // A list instead of a single value, so that a click reported twice would fail the
        // comparison.
        var reported = new List<int>();
        links.RegOnHrefClick(reported.Add);
        _engine.Step();
        // The test never assigns text; the component has found the label on its own object by the
        // end of the first step.
        Assert.Same(label, links.text);

        _engine.Tap(x, y);
        Assert.Equal(expected is { } i ? [i] : [], reported);
    }

    [Fact]
    public void Links_are_hit_through_the_ui_camera_and_an_unset_handler_is_skipped()
    {
        _engine.Runtime.Screen.SetSize(1000, 500);
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        // The camera covers the right half of the 1000 px wide screen, so canvas x = 0 lies at
        // screen x = 500.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        SceneObject canvasObj = UiTree.CanvasObject();
        Canvas canvas = canvasObj.GetComponent<Canvas>()!;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvasObj.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var label = UiTree.Element(canvasObj, "Label", 0, 0, 200, 100).AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = Links;
        var links = label.SceneObject.AddComponent<TMP_Link_Event>();
        int? reported = null;
        links.RegOnHrefClick(i => reported = i);
        _engine.Step();
        Assert.Same(camera, links.uiCamera);

        // Back through camera and scale: (740 - 500) / 2 = 120 and 180 / 2 = 90, inside "there" at
        // x 110..160, y 76..100.
        _engine.Tap(740f, 180f);   // "there", drawn twice as large in the right half
        Assert.Equal(1, reported);

        links.RegOnHrefClick(null);
        // (570 - 500) / 2 = 35 lands on "here", so a link is really hit while no handler is set.
        _engine.Tap(570f, 180f);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_scroll_item_reports_its_click_and_logs_when_its_handler_was_cleared()
    {
        SceneObject canvas = UiTree.CanvasObject();
        SceneObject itemObj = UiTree.Element(canvas, "Item", 0, 0, 100, 100);
        SceneObject buttonObj = UiTree.Element(itemObj, "Btn", 0, 0, 100, 100);
        buttonObj.AddComponent<Image>();
        var item = itemObj.AddComponent<ScrollRectItem>();
        item.itemBtn = buttonObj.AddComponent<Button>();
        int clicks = 0;
        item.RegOnClick(() => clicks++);
        _engine.Step();

        _engine.Tap(50, 50);
        Assert.Equal(1, clicks);

        // Unlike the link component, a scroll item does not pass over a missing handler in
        // silence: the tap logs an error and the count stays at 1.
        item.RegOnClick(null);
        _engine.Tap(50, 50);
        Assert.Equal(1, clicks);
        Assert.Equal(["onItemClick is empty delegate"], Errors());
    }

    [Fact]
    public void A_new_scroll_item_clicks_into_the_shared_do_nothing_handler()
    {
        var a = new SceneObject("A").AddComponent<ScrollRectItem>();
        var b = new SceneObject("B").AddComponent<ScrollRectItem>();
        // No step has run, so the handler is there as soon as the component is added, and an item
        // nobody registered on does not have a null one.
        Assert.NotNull(a.onItemClick);
        Assert.Same(a.onItemClick, b.onItemClick);
    }

    [Fact]
    public void A_slider_reports_the_end_of_a_drag_once_with_the_value_at_release()
    {
        SceneObject canvas = UiTree.CanvasObject();
        SceneObject sliderObj = UiTree.Element(canvas, "Slider", 0, 0, 200, 20);
        sliderObj.AddComponent<Image>();
        SceneObject fill = UiTree.Element(sliderObj, "Fill", 0, 0, 0, 20);
        var slider = sliderObj.AddComponent<UISlider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        var changes = new List<float>();
        var ends = new List<float>();
        slider.ValueChanged += changes.Add;
        slider.onValueChangeEnd.AddListener(ends.Add);
        _engine.Step();

        // Press at x = 20, then two moves with the button held. Value changes arrive during the
        // drag, the end event only with the release below.
        _engine.Pointer(20, 10, true);
        _engine.Pointer(60, 10, true);
        _engine.Pointer(100, 10, true);
        Assert.NotEmpty(changes);
        Assert.Empty(ends);
        _engine.Pointer(100, 10, false);
        Assert.Single(ends);
        Assert.Equal(slider.Value, ends[0]);
        // Released at x = 100 on a slider 200 wide, hence 0.5.
        Assert.Equal(0.5f, ends[0], 2);
    }

    [Fact]
    public void Contacts_reach_the_one_registered_handler_and_exits_are_not_reported()
    {
        var gate = new SceneObject("Gate").AddComponent<BoxCollider2D>();
        gate.IsTrigger = true;
        gate.Size = new Vector2(1, 1);
        var events = gate.SceneObject.AddComponent<UICollision>();
        var triggers = new List<Collider2D>();
        // Registering again replaces the handler instead of adding to it; this one would throw if
        // it were still called.
        events.RegOnTriggerEnter(_ => throw new InvalidOperationException("replaced"));
        events.RegOnTriggerEnter(triggers.Add);

        var floor = new SceneObject("Floor").AddComponent<BoxCollider2D>();
        floor.Size = new Vector2(4, 1);
        // The ball starts at y = 2, falls through the gate around the origin and lands on the
        // floor, whose top is at -5 + 0.5 = -4.5. The 100 steps of 0.02 s give it two seconds for
        // that.
        floor.Transform.LocalPosition = new Vector3(0, -5, 0);
        var floorEvents = floor.SceneObject.AddComponent<UICollision>();
        var hits = new List<Collision2D>();
        floorEvents.RegOnCollisionEnter(hits.Add);

        var ball = new SceneObject("Ball").AddComponent<CircleCollider2D>();
        ball.Radius = 0.25f;
        ball.Transform.LocalPosition = new Vector3(0, 2, 0);
        ball.SceneObject.AddComponent<Rigidbody2D>();
        _engine.Steps(100, 0.02);

        // The ball enters the gate and leaves it below, yet there is one entry: the exit adds
        // none.
        Assert.Equal([ball], triggers);
        // The ball stays in contact after landing, but only the first touch is reported.
        Assert.Single(hits);
        Assert.Same(ball, hits[0].Collider);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_badge_node_returns_its_template_data()
    {
        var dot = new SceneObject("Dot").AddComponent<RedDot>();
        dot.rootName = "Mail";
        dot.dotName = "Mail.Inbox";
        dot.parentName = "Mail";
        dot.triggerIds.AddRange([3, 7]);
        // The getters hand back the fields as set, with no step needed in between.
        Assert.Equal(("Mail", "Mail.Inbox", "Mail"), (dot.GetRootName(), dot.GetName(), dot.GetParentName()));
        Assert.Equal([3, 7], dot.GetTriggerIds());
    }
}
