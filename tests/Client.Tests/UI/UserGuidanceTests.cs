using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class UserGuidanceTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly UserGuidance _mask;
    private readonly Button _target;
    private readonly Button _elsewhere;
    private readonly SceneObject _hand;
    private readonly SceneObject _circle;
    private readonly List<string> _clicks = new();
    private int _skips;

    /// <summary>Counts activations, so a restarted circle effect shows.</summary>
    private sealed class Activations : Behaviour
    {
        public int Count;
        protected override void OnEnabled() => Count++;
    }

    public UserGuidanceTests()
    {
        Canvas canvas = UiTree.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        UiTree.EventSystem();
        _target = UiTree.Button(canvas.SceneObject, "Target", 100, 100, 50, 50);
        _elsewhere = UiTree.Button(canvas.SceneObject, "Elsewhere", 600, 400, 50, 50);
        _target.Clicked += () => _clicks.Add("target");
        _elsewhere.Clicked += () => _clicks.Add("elsewhere");
        SceneObject overlay = UiTree.Element(canvas.SceneObject, "Guide", 0, 0, 1280, 720);   // drawn over the buttons
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        _hand = UiTree.Element(overlay, "Hand", 0, 0, 10, 10);
        _circle = UiTree.Element(overlay, "Circle", 0, 0, 10, 10);
        _circle.AddComponent<Activations>();
        _mask = overlay.AddComponent<UserGuidance>();
        _mask.handTrans = _hand.Transform;
        _mask.circleTrans = _circle.Transform;
        _mask.skipEvent.AddListener(() => _skips++);
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private int CircleRestarts => _circle.GetComponent<Activations>()!.Count - 1;

    private void Press(char where)
    {
        if (where == 'i') _engine.Tap(125, 125);
        else _engine.Tap(625, 425);
    }

    [Fact]
    public void Before_any_call_every_point_is_blocked()
    {
        Assert.Equal("Canvas", _mask.canvas?.SceneObject.Name);
        _engine.Tap(125, 125);
        _engine.Tap(625, 425);
        Assert.Empty(_clicks);
        Assert.True(_mask.valid);
        Assert.True(_mask.IsRaycastLocationValid(new Vector2(0, 0), null));
    }

    // Presses: 'o' outside the highlight (over another button), 'i' inside it (over the target).
    [Theory]
    [InlineData("oooooooooo", 1, 0, 0)]
    [InlineData("ooooooooooooooo", 1, 0, 5)]                 // once open, presses pass and keep the count at zero
    [InlineData("ooooooooo", 0, 9, 0)]
    [InlineData("oooooooooiooooooooo", 0, 9, 0)]             // a press through the highlight starts the count again
    [InlineData("ooooooooooi", 1, 0, 0)]
    [InlineData("i", 0, 0, 0)]
    public void Blocked_presses_open_the_mask_and_fire_the_skip_once(string presses, int skips, int counter, int elsewhere)
    {
        _mask.OnMaskRectShow(_target.SceneObject.RectTransform!, true);
        foreach (char p in presses) Press(p);
        Assert.Equal(skips, _skips);
        Assert.Equal(counter, _mask.clickCounter);
        Assert.Equal(presses.Count(c => c == 'i'), _clicks.Count(c => c == "target"));
        Assert.Equal(elsewhere, _clicks.Count(c => c == "elsewhere"));
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 0)]
    public void The_hand_and_circle_follow_the_effect_flag_and_blocked_presses_count_either_way(bool effect, int restarts)
    {
        _mask.OnMaskRectShow(_target.SceneObject.RectTransform!, effect);
        Assert.Equal(effect, _hand.ActiveSelf);
        for (int i = 0; i < 9; i++) Press('o');
        Assert.Equal(9, _mask.clickCounter);
        Assert.Equal(restarts, CircleRestarts);
        if (effect) Assert.Equal(new Vector2(100, 100), new Vector2(_circle.Transform.Position.X, _circle.Transform.Position.Y));
    }

    public static TheoryData<int, float, float, float> Scales() => new()
    {
        { 1280, 1280, 0f, 0f },
        { 1280, 640, 0f, 0f },
        { 1920, 1280, 0.5f, 0.5f },
        { 2400, 1280, 1f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_highlight_is_the_target_on_screen_scaled_by_screen_width_over_reference_width(int screenWidth, float refWidth, float px, float py)
    {
        _engine.Runtime.Screen.SetSize(screenWidth, 1080);
        CanvasScaler scaler = _mask.canvasScaler!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refWidth, 720);
        scaler.MatchWidthOrHeight = 0f;
        RectTransform rt = _target.SceneObject.RectTransform!;
        rt.Pivot = new Vector2(px, py);
        _engine.Step();

        _mask.OnMaskRectShow(rt, false);
        float s = screenWidth / refWidth;
        Vector3 world = rt.Position;
        var expected = new Rect(world.X - s * 50 * px, world.Y - s * 50 * py, s * 50, s * 50);
        Assert.Equal(expected.X, _mask.mastRect.X, 3);
        Assert.Equal(expected.Y, _mask.mastRect.Y, 3);
        Assert.Equal(expected.Width, _mask.mastRect.Width, 3);
        Assert.Equal(expected.Height, _mask.mastRect.Height, 3);
        Assert.Equal(s * 100, _mask.mastRect.X + s * 50 * px, 2);   // the target's lower-left corner on screen
    }

    [Theory]
    [InlineData(10f, 10f, false)]
    [InlineData(2999.5f, 2999.5f, false)]
    [InlineData(3000f, 10f, true)]
    [InlineData(10f, 3000f, true)]
    [InlineData(3500f, 3500f, true)]
    [InlineData(-1f, 10f, true)]
    public void Nothing_blocked_means_the_fixed_3000_pixel_square(float x, float y, bool blocked)
    {
        _mask.OnMaskNone();
        Assert.Equal(blocked, _mask.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(blocked, _mask.valid);
    }

    [Fact]
    public void Hide_all_and_none_set_the_three_mask_states()
    {
        _mask.OnMaskRectShow(_target.SceneObject.RectTransform!, true);
        _mask.OnMaskRectHide();
        Assert.Equal(UserGuidance.fullscreen, _mask.mastRect);
        Assert.False(_mask.isShowAnim);
        Assert.False(_hand.ActiveSelf);
        _mask.OnMaskAll();
        Assert.Equal(new Rect(0, 0, 0, 0), _mask.mastRect);
        _mask.isShowAnim = true;
        _mask.OnMaskNone();
        Assert.True(_mask.isShowAnim);   // left as it was
        _engine.Tap(625, 425);
        Assert.Equal(["elsewhere"], _clicks);
    }

    [Fact]
    public void Watching_a_target_twice_leaves_one_press_entry_and_calls_the_handler_registered_last()
    {
        var trigger = _target.SceneObject.AddComponent<EventTrigger>();
        int foreign = 0;
        trigger.AddListener(EventTriggerType.PointerClick, _ => foreign++);
        trigger.AddListener(EventTriggerType.PointerDown, _ => foreign++);
        var calls = new List<string>();
        _mask.RegOnBtnDown(() => calls.Add("first"));
        _mask.RegWatchItem(_target.SceneObject, true);
        _mask.RegWatchItem(_target.SceneObject, true);
        _mask.RegOnBtnDown(() => calls.Add("last"));
        _mask.RegWatchItem(null, true);
        _mask.OnMaskRectShow(_target.SceneObject.RectTransform!, true);
        _engine.Tap(125, 125);
        Assert.Equal(["last"], calls);
        Assert.Equal(0, foreign);
        Assert.False(trigger.HasListeners(EventTriggerType.PointerClick));
        Assert.Single(_target.SceneObject.GetComponents<EventTrigger>());
    }

    [Fact]
    public void Skip_listeners_all_run_and_one_that_throws_is_logged()
    {
        int other = 0;
        _mask.skipEvent.AddListener(() => throw new InvalidOperationException("listener"));
        _mask.skipEvent.AddListener(() => other++);
        _mask.OnMaskRectShow(_target.SceneObject.RectTransform!, false);
        for (int i = 0; i < 10; i++) Press('o');
        Assert.Equal(1, _skips);
        Assert.Equal(1, other);
        Assert.Contains(_engine.Logs, l => l.Message.Contains("listener", StringComparison.Ordinal));
    }
}
