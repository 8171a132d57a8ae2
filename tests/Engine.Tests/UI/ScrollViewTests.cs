using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200×200 viewport at the origin over a 200×1000 list of ten rows, with a vertical bar on its right.</summary>
    private sealed class Fixture
    {
        public readonly ScrollView View;
        public readonly RectTransform Content;
        public readonly Scrollbar Bar;
        public readonly RectTransform Handle;
        public readonly List<Vector2> Changes = new();

        public Fixture(ScrollMovement movement = ScrollMovement.Elastic)
        {
            Canvas canvas = UiTree.Canvas();
            UiTree.EventSystem();
            SceneObject viewport = UiTree.Element(canvas.SceneObject, "Viewport", 0, 0, 200, 200);
            viewport.AddComponent<Image>();
            viewport.AddComponent<RectMask>();
            View = viewport.AddComponent<ScrollView>();
            SceneObject content = UiTree.Element(viewport, "Content", 0, 0, 200, 1000);
            Content = content.RectTransform!;
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);   // hangs from the top
            Content.AnchoredPosition = Vector2.Zero;
            for (int i = 0; i < 10; i++) UiTree.Button(content, "Row" + i, 0, 900 - i * 100, 200, 100);

            SceneObject barObj = UiTree.Element(canvas.SceneObject, "Bar", 200, 0, 20, 200);
            barObj.AddComponent<Image>();
            Bar = barObj.AddComponent<Scrollbar>();
            Bar.Direction = ScrollbarDirection.BottomToTop;
            SceneObject area = UiTree.Element(barObj, "Area", 0, 0, 20, 200);
            SceneObject handle = UiTree.Element(area, "Handle", 0, 0, 0, 0);
            handle.AddComponent<Image>();
            Handle = handle.RectTransform!;
            Bar.HandleRect = Handle;

            View.Content = Content;
            View.Horizontal = false;
            View.MovementType = movement;
            View.VerticalScrollbar = Bar;
            View.ValueChanged += Changes.Add;
        }
    }

    private static void Drag(HeadlessEngine engine, float x, float fromY, float toY, int frames, bool release = true)
    {
        engine.Pointer(x, fromY, true);
        for (int i = 1; i <= frames; i++) engine.Pointer(x, fromY + (toY - fromY) * i / frames, true);
        if (release) engine.Pointer(x, toY, false);
    }

    [Fact]
    public void A_drag_moves_the_content_the_glide_goes_on_after_release_and_stops_and_the_bar_follows()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Step();
        Assert.Empty(f.Changes);                                  // standing still is no change
        Assert.Equal(1f, f.View.VerticalNormalizedPosition, 3);   // the top of the list shows
        Assert.Equal(0.2f, f.Bar.Size, 3);                        // 200 of 1000 visible
        Assert.Equal(1f, f.Bar.Value, 3);
        int rowClicks = 0;
        f.Content.SceneObject.ChildList[0].GetComponent<Button>()!.Clicked += () => rowClicks++;

        // Pushing up from the first row: the drag starts past the 10 px threshold and then follows 1:1.
        Drag(engine, 100, 150, 160, 1, release: false);
        Drag(engine, 100, 160, 220, 6, release: false);
        Assert.Equal(60f, f.Content.AnchoredPosition.Y, 2);
        engine.Pointer(100, 220, false);
        Assert.Equal(0, rowClicks);   // the drag took the press from the row
        float atRelease = f.Content.AnchoredPosition.Y;
        Assert.True(f.View.Velocity.Y > 100f, "the release speed carries on: " + f.View.Velocity.Y);

        engine.Steps(10);
        float gliding = f.Content.AnchoredPosition.Y;
        Assert.True(gliding > atRelease + 10f, $"inertia moves the list on ({atRelease} -> {gliding})");
        engine.Steps(600);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
        float stopped = f.Content.AnchoredPosition.Y;
        engine.Steps(5);
        Assert.Equal(stopped, f.Content.AnchoredPosition.Y);
        Assert.InRange(stopped, gliding, 800f);

        float n = f.View.VerticalNormalizedPosition;
        Assert.Equal(1f - stopped / 800f, n, 3);
        Assert.Equal(n, f.Bar.Value, 3);
        RectTransformMathTests.AssertNear(new Vector2(0, n * 0.8f), f.Handle.AnchorMin);
        Assert.NotEmpty(f.Changes);
        Assert.Equal(n, f.Changes[^1].Y, 3);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 0f, 0f)]       // pulled down past the top: it stays at the end
    [InlineData(ScrollMovement.Elastic, -60f, 0f)]     // shows part of the pull, springs back on release
    [InlineData(ScrollMovement.Unrestricted, -100f, -100f)]
    public void Pulling_past_the_top_end(ScrollMovement movement, float heldAtMost, float afterRelease)
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture(movement);
        engine.Step();
        Drag(engine, 100, 150, 140, 1, release: false);    // begin the drag
        Drag(engine, 100, 140, 40, 10, release: false);    // then 100 down
        float held = f.Content.AnchoredPosition.Y;
        if (movement == ScrollMovement.Elastic) Assert.InRange(held, heldAtMost, -1f);
        else Assert.Equal(heldAtMost, held, 2);
        engine.Pointer(100, 40, false);
        engine.Steps(300);
        if (movement == ScrollMovement.Unrestricted) Assert.True(f.Content.AnchoredPosition.Y < afterRelease, "a released unrestricted list glides on");
        else Assert.Equal(afterRelease, f.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_clamped_glide_stops_at_the_bottom_end()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture(ScrollMovement.Clamped);
        engine.Step();
        Drag(engine, 100, 20, 30, 1, release: false);
        Drag(engine, 100, 30, 190, 2);   // a fast flick up
        engine.Steps(300);
        Assert.Equal(800f, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, f.View.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, f.Bar.Value, 3);
    }

    [Fact]
    public void Dragging_the_bar_handle_scrolls_the_content_and_pressing_the_track_jumps_there()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Step();
        // The handle covers y 160..200 of the bar; grab it 10 px below its centre and pull down 80 px.
        engine.Pointer(210, 170, true);
        engine.Pointer(210, 130, true);
        engine.Pointer(210, 90, true);
        engine.Pointer(210, 90, false);
        Assert.Equal(0.5f, f.Bar.Value, 3);                 // 80 px of the 160 px the handle can travel
        Assert.Equal(400f, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, f.View.VerticalNormalizedPosition, 3);

        engine.Tap(210, 10);   // the track near the bottom: the handle's centre comes under the pointer, clamped
        Assert.Equal(0f, f.Bar.Value, 3);
        Assert.Equal(800f, f.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_over_the_view_scrolls_by_the_sensitivity_within_the_ends_and_elsewhere_does_nothing()
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Pointer(100, 100, false);
        engine.Runtime.Input.AddScroll(new Vector2(0, -3));   // three notches down
        engine.Step();
        Assert.Equal(60f, f.Content.AnchoredPosition.Y, 2);
        engine.Runtime.Input.AddScroll(new Vector2(0, 10));   // up past the top: stops at it
        engine.Step();
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 2);
        engine.Pointer(500, 500, false);
        engine.Runtime.Input.AddScroll(new Vector2(0, -3));
        engine.Step();
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_horizontal_list_drags_sideways_only_and_its_bar_runs_left_to_right()
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        UiTree.EventSystem();
        SceneObject viewport = UiTree.Element(canvas.SceneObject, "Strip", 0, 0, 200, 100);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var view = viewport.AddComponent<ScrollView>();
        RectTransform content = UiTree.Element(viewport, "Content", 0, 0, 1000, 300).RectTransform!;   // taller too
        SceneObject barObj = UiTree.Element(canvas.SceneObject, "Bar", 0, 100, 200, 20);
        barObj.AddComponent<Image>();
        var bar = barObj.AddComponent<Scrollbar>();
        SceneObject handle = UiTree.Element(UiTree.Element(barObj, "Area", 0, 0, 200, 20), "Handle", 0, 0, 0, 0);
        handle.AddComponent<Image>();
        bar.HandleRect = handle.RectTransform;
        view.Content = content;
        view.Vertical = false;
        view.Inertia = false;
        view.HorizontalScrollbar = bar;
        engine.Step();
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(0.2f, bar.Size, 3);

        engine.Pointer(150, 50, true);
        engine.Pointer(140, 50, true);
        engine.Pointer(80, 80, true);                    // 60 more to the left, 30 up
        engine.Pointer(80, 80, false);
        engine.Steps(5);
        Assert.Equal(new Vector2(-60, 0), content.AnchoredPosition);
        Assert.Equal(60f / 800f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(60f / 800f, bar.Value, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void Normalized_position_places_the_content(float normalized, float contentY)
    {
        using var engine = new HeadlessEngine();
        var f = new Fixture();
        engine.Step();
        f.Changes.Clear();
        f.View.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, f.View.NormalizedPosition.Y, 3);
        Assert.Equal(normalized, f.Bar.Value, 3);
        engine.Step();
        if (contentY != 0f) Assert.Equal(normalized, Assert.Single(f.Changes).Y, 3);
        else Assert.Empty(f.Changes);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(188.3f, 13.7f, 0.8333f)]
    [InlineData(-71.9f, 402.45f, 1.37f)]
    public void Content_that_fits_reads_as_the_bottom_end_after_any_scroll_to_it_wherever_the_view_sits(float viewY, float viewX, float scale)
    {
        // A chat keeps to the newest line while it reads as the bottom end: rounding must not make short content read as the top.
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject viewport = UiTree.Element(canvas.SceneObject, "Viewport", viewX, viewY, 200, 430.7f);
        viewport.Transform.LocalScale = new Vector3(scale, scale, 1f);   // a canvas scaled to the screen
        var view = viewport.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = ScrollMovement.Clamped;
        RectTransform content = UiTree.Element(viewport, "Content", 0, 0, 200, 1).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        var wrong = new List<float>();
        for (float height = 1f; height < 430f; height += 3.37f)
        {
            content.SizeDelta = new Vector2(200, height);
            content.AnchoredPosition = Vector2.Zero;
            view.VerticalNormalizedPosition = 0f;
            if (view.VerticalNormalizedPosition != 0f) wrong.Add(height);
        }
        Assert.Empty(wrong);
    }
}
