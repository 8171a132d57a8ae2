/*
 * Pins how ScreenFit sets the scaler's reference resolution, the content rectangle and the four
 * margin bars for a given screen size. Build sets the screen size first, assembles an inactive
 * root, then activates it and runs one zero-length frame, so the landscape fit is done when it
 * returns a Fitted. The tests read the result from that record, and the portrait test calls Fit
 * once more on top of it. In landscape the reference is 720 high and 1280 to 1600 wide; what the
 * canvas has beyond that is split between two opposite bars and taken off the content.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class ScreenFitTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose()
    {
        // Removes the value a test may have stored, while the engine is still there, so that it is
        // not left behind for later tests.
        Preferences.DeleteKey("hv");
        _engine.Dispose();
    }

    private sealed record Fitted(ScreenFit Fit, CanvasScaler Scaler, RectTransform Target, SceneObject Up, SceneObject Down, SceneObject Left, SceneObject Right)
    {
        /// <summary>
        /// One digit per bar in the order up, down, left, right: "0011" means that only the side
        /// bars are on.
        /// </summary>
        public string Bars => string.Concat(new[] { Up, Down, Left, Right }.Select(b => b.ActiveSelf ? "1" : "0"));
    }

    /// <summary>
    /// Anchored to the parent's corners with a zero size delta, the rectangle equals its parent. A
    /// later delta of -240 therefore means 240 units less than the parent on that axis.
    /// </summary>
    private static SceneObject Stretched(SceneObject parent, string name)
    {
        SceneObject obj = UiTree.Element(parent, name);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return obj;
    }

    private Fitted Build(int width, int height)
    {
        _engine.Runtime.Screen.SetSize(width, height);
        var root = new SceneObject("UIRoot");
        // Inactive until the references below are assigned, so that ScreenFit does not start with
        // its target and bars unset.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.MatchMode = ScreenMatchMode.Expand;
        var fit = root.AddComponent<ScreenFit>();
        SceneObject target = Stretched(root, "Content");
        var bars = new[] { "Up", "Down", "Left", "Right" }.Select(n => Stretched(root, n)).ToArray();
        // A mixed start: "0000" is reached only if the fit switches Left off, and "1100" only if
        // it also switches Up and Down on.
        foreach (SceneObject bar in bars) bar.SetActive(bar.Name is "Left");
        fit.target = target.RectTransform;
        (fit.zhedang_up, fit.zhedang_down, fit.zhedang_left, fit.zhedang_right) = (bars[0], bars[1], bars[2], bars[3]);
        root.SetActive(true);
        _engine.Step(0);
        return new Fitted(fit, scaler, target.RectTransform!, bars[0], bars[1], bars[2], bars[3]);
    }

    /// <summary>Bars as up/down/left/right on (1) or off (0); bar size and target size are size deltas.</summary>
    [Theory]
    [InlineData(2048, 1536, 1280f, "1100", 0f, 120f, 0f, -240f)]
    [InlineData(1536, 2048, 1280f, "1100", 0f, 120f, 0f, -240f)]
    [InlineData(1920, 1080, 1280f, "0000", 0f, 0f, 0f, 0f)]
    [InlineData(2400, 1080, 1600f, "0000", 0f, 0f, 0f, 0f)]
    [InlineData(2520, 1080, 1600f, "0011", 40f, 0f, -80f, 0f)]
    [InlineData(3040, 1280, 1600f, "0011", 55f, 0f, -110f, 0f)]
    public void The_canvas_fits_the_aspect_ratio_with_bars_in_the_margins(int width, int height, float referenceWidth, string bars, float barX, float barY, float targetX, float targetY)
    {
        // For 2048x1536 against 1280x720 the scale is min(1.6, 2.13) = 1.6 and the canvas
        // 1280x960; the spare 240 give two bars of 120 and a target delta of -240. At 2520x1080
        // the canvas is 1680 wide, the reference stops at 1600, and the spare 80 give 40 a side.
        // 1536x2048 must yield the same figures as 2048x1536.
        Fitted f = Build(width, height);
        Assert.Equal(referenceWidth, f.Scaler.ReferenceResolution.X, 3);
        Assert.Equal(720f, f.Scaler.ReferenceResolution.Y);
        Assert.Equal(bars, f.Bars);
        foreach (SceneObject bar in new[] { f.Up, f.Down, f.Left, f.Right }.Where(b => b.ActiveSelf))
        {
            Assert.Equal(barX, bar.RectTransform!.SizeDelta.X, 3);
            Assert.Equal(barY, bar.RectTransform!.SizeDelta.Y, 3);
        }
        Assert.Equal(targetX, f.Target.SizeDelta.X, 3);
        Assert.Equal(targetY, f.Target.SizeDelta.Y, 3);
    }

    [Fact]
    public void The_middle_case_uses_the_screens_own_aspect_and_the_thresholds_are_inclusive()
    {
        Fitted exact20By9 = Build(2400, 1080);
        // Compared without a tolerance, so the expected value repeats the float steps in order:
        // the aspect ratio first, then times 720.
        Assert.Equal(2400f / 1080f * 720f, exact20By9.Scaler.ReferenceResolution.X);
        // The ratio is 2, between 16:9 and 20:9, so the reference width is 2 x 720 = 1440 and no
        // margin is left for bars.
        Fitted between = Build(2160, 1080);
        Assert.Equal(1440f, between.Scaler.ReferenceResolution.X, 3);
        Assert.Equal("0000", between.Bars);
    }

    /// <summary>With the scaler keeping the whole reference area visible, the content is that area and the bars fill the rest.</summary>
    [Theory]
    [InlineData(2048, 1536, 1280f, 960f)]
    [InlineData(1920, 1080, 1280f, 720f)]
    [InlineData(2160, 1080, 1440f, 720f)]
    [InlineData(2520, 1080, 1680f, 720f)]
    public void The_content_area_is_the_reference_area_and_the_bars_fill_the_margins(int width, int height, float canvasWidth, float canvasHeight)
    {
        Fitted f = Build(width, height);
        _engine.Step();
        Vector2 canvas = f.Fit.SceneObject.RectTransform!.Rect.Size;
        Assert.Equal(canvasWidth, canvas.X, 2);
        Assert.Equal(canvasHeight, canvas.Y, 2);
        Vector2 reference = f.Scaler.ReferenceResolution;
        Assert.Equal(reference.X, f.Target.Rect.Width, 2);
        Assert.Equal(reference.Y, f.Target.Rect.Height, 2);
        float bars = new[] { f.Up, f.Down, f.Left, f.Right }.Where(b => b.ActiveSelf)
            .Sum(b => b.Name is "Up" or "Down" ? b.RectTransform!.SizeDelta.Y : b.RectTransform!.SizeDelta.X);
        // The canvas exceeds the reference on one axis at most, so the length of the difference is
        // the margin itself: 1680 - 1600 = 80 = 40 + 40.
        Assert.Equal((canvas - reference).Length(), bars, 2);
    }

    [Theory]
    [InlineData(2048, 1536, 1280f, "0011", 120f, 0f, -240f, 0f)]
    [InlineData(1920, 1080, 1280f, "0000", 0f, 0f, 0f, 0f)]
    // Past 20:9 the portrait layout leaves the content area as the landscape fit on creation set it.
    [InlineData(2520, 1080, 1680f, "1100", 0f, 40f, -80f, 0f)]
    public void The_portrait_layout_swaps_the_axes(int width, int height, float referenceHeight, string bars, float barX, float barY, float targetX, float targetY)
    {
        Fitted f = Build(width, height);
        // For 2048x1536 the reference becomes 720x1280 and the margin moves to the sides. For
        // 2520x1080 the height is 2.333 x 720 = 1680, without the landscape limit of 1600.
        f.Fit.Fit(portrait: true);
        Assert.Equal(720f, f.Scaler.ReferenceResolution.X);
        Assert.Equal(referenceHeight, f.Scaler.ReferenceResolution.Y, 3);
        Assert.Equal(bars, f.Bars);
        foreach (SceneObject bar in new[] { f.Up, f.Down, f.Left, f.Right }.Where(b => b.ActiveSelf))
            Assert.Equal(new Vector2(barX, barY), bar.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(targetX, targetY), f.Target.SizeDelta);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_stored_hv_preference_is_read_but_the_layout_stays_landscape(int? stored, bool vertical)
    {
        // Stored before Build, because ScreenFit reads it while starting. With null the key stays
        // absent, which reads as false, just like 0.
        if (stored is { } v) Preferences.SetInt("hv", v);
        Fitted f = Build(2048, 1536);
        Assert.Equal(vertical, f.Fit.IsVertical);
        // These are the landscape values for a 4:3 screen in all three cases; a stored 1 shows up
        // in IsVertical alone.
        Assert.Equal(new Vector2(1280f, 720f), f.Scaler.ReferenceResolution);
        Assert.Equal("1100", f.Bars);
    }
}
