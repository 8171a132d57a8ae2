/*
 * Follows the images that HUDImage shows, by stepping a headless engine to chosen ages and reading
 * the child objects the component creates. Add starts an image; the engine's updates then scale it
 * up, hold it, move and fade it, and finally recycle it for a later Add. The children are named by
 * creation number, which is how the tests tell older from newer and a reused object from a new
 * one. Most checks depend on the exact seconds passed to Step, since they sit at the borders
 * between those phases.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class HUDImageTests : IDisposable
{
    /// <summary>
    /// The alpha of 0.3 matches none of the expected alphas, so an image that kept its own alpha
    /// would be noticed.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.8f, 0.2f, 0.3f);

    private readonly HeadlessEngine _engine = new();
    private readonly HUDImage _hud;

    public HUDImageTests()
    {
        Canvas canvas = UiTree.Canvas();
        SceneObject host = UiTree.Element(canvas.SceneObject, "Rewards", 100, 100, 10, 10);
        _hud = host.AddComponent<HUDImage>();
        _hud.Width = 32;
        _hud.Height = 24;
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Read anew on each access and including recycled images, so one child can remain while
    /// isVisible is false.
    /// </summary>
    private List<SceneObject> Images => _hud.SceneObject.Children.ToList();

    private static Vector3 Scale(SceneObject obj) => obj.Transform.LocalScale;

    private static Vector3 Place(SceneObject obj) => obj.Transform.LocalPosition;

    private static float Alpha(SceneObject obj) => obj.GetComponent<Image>()!.Color.A;

    // Smoothstep, the shape of a two-key curve with flat tangents, from (0, 0) over 3 s to 40.
    private const float DriftAfterHalfSecond = 40f * (3f / 36f - 2f / 216f);

    // Seconds after Add(c, 1) of the one update looked at; then scale, drift (x = y), alpha, still live.
    [Theory]
    [InlineData(0.0, 0.001f, 0f, 1f, true)]
    [InlineData(0.125, 0.5f, 0f, 1f, true)]
    [InlineData(0.25, 1f, 0f, 1f, true)]
    [InlineData(1.0, 1f, 0f, 1f, true)]
    [InlineData(1.5, 1f, DriftAfterHalfSecond, 0.5f, true)]
    [InlineData(2.0, 1f, 40f * (3f / 9f - 2f / 27f), 0f, true)]
    [InlineData(2.5, 1f, 20f, 0f, true)]
    [InlineData(4.0, 1f, 40f, 0f, true)]
    [InlineData(4.015625, 1f, 40f, 0f, false)]
    public void With_the_default_curves_an_image_pops_in_stays_drifts_fades_and_is_recycled(double after, float scale, float drift, float alpha, bool live)
    {
        // The second argument is the time the image stays, so drift and fade count from 1 s. At
        // 2.5 s that is 1.5 s into a 3 s curve: 40 × (3 × 0.25 − 2 × 0.125) = 20, with the alpha
        // already 0 since 2.0 s.
        _hud.Add(Gold, 1f);
        _engine.Step(after);

        SceneObject image = Assert.Single(Images);
        Assert.Equal("0", image.Name);
        Assert.Equal(new Vector2(32, 24), image.RectTransform!.SizeDelta);
        Assert.Equal(scale, Scale(image).X, 3);
        Assert.Equal(scale, Scale(image).Z, 3);
        if (live)   // a recycled image is not placed again
        {
            Assert.Equal(drift, Place(image).X, 3);
            Assert.Equal(drift, Place(image).Y, 3);
        }
        Assert.Equal(alpha, Alpha(image), 3);
        Color c = image.GetComponent<Image>()!.Color;
        Assert.Equal((Gold.R, Gold.G, Gold.B), (c.R, c.G, c.B));   // only the alpha comes from the curve
        // The end is exclusive: at 1 + 3 = 4 s the image still lives, and 1/64 s later it is gone.
        // That fraction is exact in binary, so rounding cannot blur the border.
        Assert.Equal(live, _hud.isVisible);
    }

    [Fact]
    public void Add_on_a_disabled_component_does_nothing()
    {
        _hud.Enabled = false;
        _hud.Add(Gold, 1f);
        _engine.Step();
        Assert.False(_hud.isVisible);
        Assert.Empty(Images);
    }

    [Theory]
    [InlineData(25f, 0.125, 12f)]    // newer at half scale: 12.5 goes to the even 12
    [InlineData(27f, 0.125, 14f)]    // 13.5 goes to 14
    [InlineData(25f, 0.25, 25f)]     // both at full scale: one whole step
    public void Staying_images_stack_one_scaled_step_apart_with_the_newer_at_the_origin(float step, double newerAge, float olderX)
    {
        _hud.Offset = new Vector2(step, 0f);
        _hud.Add(Gold, 1f);
        // After 0.5 s the older image has full scale and is still inside its 1 s stay, so its
        // offset comes from stacking alone and not from drift.
        _engine.Step(0.5);
        _hud.Add(Gold, 1f);
        _engine.Step(newerAge);

        SceneObject older = Images.Single(o => o.Name == "0"), newer = Images.Single(o => o.Name == "1");
        Assert.Equal(Vector3.Zero, Place(newer));
        Assert.Equal(new Vector3(olderX, 0f, 0f), Place(older));
    }

    [Fact]
    public void An_add_after_a_recycle_reuses_the_image_and_only_a_second_live_one_makes_a_new_object()
    {
        _hud.Add(Gold, 1f);
        _engine.Step(4.5);
        Assert.False(_hud.isVisible);

        _hud.Add(Gold, 1f);
        // A step of zero seconds runs an update without ageing the image, which catches it at its
        // starting scale.
        _engine.Step(0);
        SceneObject reused = Assert.Single(Images);
        Assert.Equal("0", reused.Name);
        Assert.Equal(0.001f, Scale(reused).X, 5);   // taken anew: it pops in again
        Assert.True(_hud.isVisible);

        _hud.Add(Gold, 1f);
        _engine.Step();
        Assert.Equal(["0", "1"], Images.Select(o => o.Name).Order().ToArray());
    }

    [Fact]
    public void A_curve_changed_after_the_first_update_changes_the_shape_but_not_the_recycle_time()
    {
        _hud.Add(Gold, 0f);
        // This first update fixes the length at the default curve's 3 s; the 10 s curve set next
        // only changes the positions, 100 × 2 / 10 = 20.
        _engine.Step(0);
        _hud.XOffsetCurve = AnimationCurve.Linear(0f, 0f, 10f, 100f);
        _engine.Step(2.0);
        Assert.Equal(20f, Place(Images[0]).X, 3);
        _engine.Step(1.0);
        Assert.True(_hud.isVisible);   // m = 3: not past the 3 s fetched on the first update
        // Brings the age to 3.25 s, past the fetched 3 s though far short of the new curve's 10 s.
        _engine.Step(0.25);
        Assert.False(_hud.isVisible);
    }

    [Fact]
    public void Disabling_hides_the_live_images_drops_destroyed_ones_and_the_next_update_shows_them_again()
    {
        _hud.Add(Gold, 1f);
        _engine.Step();
        _hud.Add(Gold, 1f);
        _engine.Step();
        SceneObject gone = Images.Single(o => o.Name == "1");
        gone.Destroy();
        _engine.Step(0);
        _hud.Enabled = false;
        Image kept = Images.Single(o => o.Name == "0").GetComponent<Image>()!;
        Assert.False(kept.Enabled);
        // Hidden is not finished: the image's component is off, but the entry counts as live and
        // returns with the next update.
        Assert.True(_hud.isVisible);
        _hud.Enabled = true;
        _engine.Step();
        Assert.True(kept.Enabled);
        // Longer than the whole 1 + 3 s life, so both entries must be gone; a destroyed one left
        // in the live list would keep isVisible true.
        _engine.Step(5);
        Assert.False(_hud.isVisible);
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
