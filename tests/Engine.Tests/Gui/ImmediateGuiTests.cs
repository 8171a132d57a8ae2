using System.Numerics;
using Engine;

namespace Engine.Tests.Gui;

public class ImmediateGuiTests
{
    /// <summary>Runs a GUI callback in the GUI pass of each frame.</summary>
    private sealed class Panel : Behaviour
    {
        public Action? Draw;
        protected internal override void OnGui() => Draw?.Invoke();
    }

    private static Vector2 Screen(HeadlessEngine engine, float x, float y) => new(x, engine.Runtime.Screen.Height - y);

    private static void Pointer(HeadlessEngine engine, Vector2 at, bool down)
    {
        engine.Runtime.Input.SetPointer(at);
        engine.Runtime.Input.SetButton(0, down);
        engine.Step();
    }

    [Theory]
    [InlineData(50, 20, 50, 20, 1)]    // pressed and released on it
    [InlineData(50, 20, 300, 20, 0)]   // released elsewhere
    [InlineData(300, 20, 50, 20, 0)]   // pressed elsewhere
    public void A_button_clicks_only_when_the_press_begins_and_ends_on_it(float downX, float downY, float upX, float upY, int expected)
    {
        using var engine = new HeadlessEngine();
        int clicks = 0;
        engine.Add<Panel>().Draw = () => { if (Engine.Gui.Button(new Rect(10, 10, 100, 30), "OK")) clicks++; };
        engine.Step();
        Pointer(engine, Screen(engine, downX, downY), true);
        Pointer(engine, Screen(engine, upX, upY), true);
        Pointer(engine, Screen(engine, upX, upY), false);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_row_shares_its_spare_width_among_stretching_controls_and_the_list_is_drawn_top_down()
    {
        using var engine = new HeadlessEngine();
        engine.Add<Panel>().Draw = () => Engine.Gui.Window(7, new Rect(100, 50, 400, 300), _ =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("Wide");
            GuiLayout.Button("Fit", expandWidth: false);
            GuiLayout.EndHorizontal();
            GuiLayout.Label("below");
        }, "Title");
        engine.Steps(2);
        DrawList gui = engine.Renderer.LastGui!;
        var quads = Enumerable.Range(0, gui.Count).Select(i => gui[i]).Where(i => i.Kind == DrawItemKind.Quad).ToList();
        // Window, then the two buttons: together they fill the padded width (400 - 16) with one spacing.
        Rect wide = Bounds(quads[1]), fit = Bounds(quads[2]);
        Assert.Equal(108f, wide.X);
        Assert.Equal(492f, fit.XMax, 3);
        Assert.Equal(4f, fit.X - wide.XMax, 3);
        DrawItem title = Text(gui, "Title"), below = Text(gui, "below");
        Assert.True(title.Position.Y > below.Position.Y);
        Assert.True(below.Position.Y < wide.YMin);
    }

    [Fact]
    public void Calls_outside_the_gui_pass_and_bad_nesting_fail_clearly_and_the_next_frame_is_clean()
    {
        using var engine = new HeadlessEngine();
        var ex = Assert.Throws<InvalidOperationException>(() => Engine.Gui.Label(new Rect(0, 0, 10, 10), "x"));
        Assert.Contains("OnGui", ex.Message);
        bool broken = true;
        engine.Add<Panel>().Draw = () =>
        {
            if (broken) Engine.Gui.Window(3, new Rect(0, 0, 200, 200), _ => { GuiLayout.BeginScrollView(Vector2.Zero); throw new InvalidOperationException("content failed"); }, "W");
            else Engine.Gui.Label(new Rect(0, 0, 100, 20), "fine");
        };
        engine.Steps(2);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("content failed"));
        broken = false;
        engine.Step();
        Assert.Equal("fine", Text(engine.Renderer.LastGui!, "fine").Text);
    }

    [Fact]
    public void Ui_under_a_window_does_not_take_the_pointer_and_takes_it_again_once_the_window_is_gone()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        Button below = UiTree.Button(canvas.SceneObject, "Below", 0, 0, 400, 400);
        int clicks = 0;
        below.Clicked += () => clicks++;
        bool open = true;
        engine.Add<Panel>().Draw = () => { if (open) Engine.Gui.Window(9, new Rect(0, 0, 200, 800), _ => { }, "W"); };
        engine.Step();
        PointerSteps.Tap(engine, 100, 200);   // under the window
        PointerSteps.Tap(engine, 300, 200);   // beside it
        open = false;
        engine.Step();
        PointerSteps.Tap(engine, 100, 200);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_vertical_slider_takes_the_skins_width_and_follows_a_drag_within_its_range()
    {
        using var engine = new HeadlessEngine();
        float value = 5f;
        engine.Add<Panel>().Draw = () =>
        {
            Engine.Gui.Skin.VerticalSlider.FixedWidth = 40;
            value = Engine.Gui.VerticalSlider(new Rect(100, 100, 10, 240), value, 0f, 10f);
        };
        engine.Step();
        Rect track = Bounds(engine.Renderer.LastGui![0]);
        Assert.Equal(40f, track.Width);
        Pointer(engine, Screen(engine, 110, 110), true);     // at the top: the top value
        Assert.Equal(0f, value);
        Pointer(engine, Screen(engine, 110, 220), true);     // the middle
        Assert.Equal(5f, value, 3);
        Pointer(engine, Screen(engine, 110, 900), true);     // past the end: clamped
        Assert.Equal(10f, value);
        Pointer(engine, Screen(engine, 110, 900), false);
        Pointer(engine, Screen(engine, 110, 110), false);    // no press: no change
        Assert.Equal(10f, value);
    }

    private static Rect Bounds(DrawItem quad) => Rect.FromMinMax(quad.P0, quad.P2);

    private static DrawItem Text(DrawList list, string text) =>
        Enumerable.Range(0, list.Count).Select(i => list[i]).First(i => i.Kind == DrawItemKind.Text && i.Text == text);
}
