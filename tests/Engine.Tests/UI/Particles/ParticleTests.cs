using System.Numerics;
using Engine;

namespace Engine.Tests.UI.Particles;

public class ParticleTests
{
    private const float Frame = 0.125f;   // exact in binary, so rates and cycle ends add up exactly

    /// <summary>A canvas with one particle system whose particles live long unless told otherwise.</summary>
    private static UiParticleSystem System(HeadlessEngine engine, Action<UiParticleSystem> configure)
    {
        Canvas canvas = UiTree.Canvas();
        SceneObject obj = UiTree.Element(canvas.SceneObject, "Fx", 100, 100, 10, 10);
        obj.SetActive(false);
        var system = obj.AddComponent<UiParticleSystem>();
        system.StartLifetime = new Vector2(100, 100);
        system.Seed = 7;
        configure(system);
        obj.SetActive(true);
        engine.Step(0);   // the first frame has no elapsed time
        return system;
    }

    public static TheoryData<string, float, bool, float[], int, int, int> EmissionCases => new()
    {
        // name, rate, looping, bursts (time, count pairs), max particles, frames of 1/8 s, expected count
        { "rate alone", 8f, false, [], 100, 4, 4 },
        { "a burst at 0 fires on the first frame", 0f, false, [0f, 5f], 100, 1, 5 },
        { "a later burst waits for its time", 0f, false, [0f, 5f, 0.5f, 3f], 100, 3, 5 },
        { "a later burst fires at its time", 0f, false, [0f, 5f, 0.5f, 3f], 100, 4, 8 },
        { "emission ends with the cycle", 8f, false, [], 100, 12, 8 },
        { "a looping system goes on", 8f, true, [], 100, 12, 12 },
        { "a loop fires its bursts again", 8f, true, [0f, 4f], 100, 12, 20 },
        { "the pool caps the count", 0f, false, [0f, 50f], 20, 1, 20 },
        { "rate and burst together", 8f, false, [0.25f, 10f], 100, 2, 12 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_follows_the_rate_the_bursts_the_cycle_and_the_pool(string name, float rate, bool looping, float[] bursts, int max, int frames, int expected)
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.EmissionRate = rate;
            s.Looping = looping;
            s.MaxParticles = max;
            for (int i = 0; i < bursts.Length; i += 2) s.Bursts.Add(new Vector2(bursts[i], bursts[i + 1]));
        });
        engine.Steps(frames, Frame);
        Assert.True(expected == system.ParticleCount, name + ": " + system.ParticleCount + " particles, expected " + expected);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_non_looping_system_then_stops_once()
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.EmissionRate = 0;
            s.Duration = 0.25f;
            s.Bursts.Add(new Vector2(0, 10));
            s.StartLifetime = new Vector2(0.5f, 0.5f);
        });
        int stops = 0;
        system.Stopped += _ => stops++;
        // Particles are born at the end of the frame that emits them (the first one) with age 0.
        engine.Steps(4, Frame);                  // 0.5 s: emission is over, the particles are 0.375 s old
        Assert.Equal(10, system.ParticleCount);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        Assert.Equal(0, stops);
        engine.Step(Frame);                       // 0.5 s old: they die together
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.Equal(1, stops);
        engine.Steps(10, Frame);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_looping_system_stops_only_when_told_and_after_its_live_particles_have_died()
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.Looping = true;
            s.EmissionRate = 8;
            s.StartLifetime = new Vector2(0.25f, 0.25f);
        });
        int stops = 0;
        system.Stopped += _ => stops++;
        engine.Steps(40, Frame);
        Assert.True(system.IsPlaying);
        Assert.Equal(0, stops);
        system.Stop();
        Assert.True(system.ParticleCount > 0);
        engine.Steps(2, Frame);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(1, stops);
        engine.Steps(5, Frame);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_and_draw_fading_quads_of_their_size()
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.EmissionRate = 0;
            s.Bursts.Add(new Vector2(0, 1));
            s.StartSpeed = new Vector2(80, 80);
            s.Direction = 0;      // to the right
            s.Spread = 0;
            s.Gravity = new Vector2(0, -64);
            s.StartSize = new Vector2(8, 8);
            s.StartLifetime = new Vector2(1, 1);
            s.StartColor = Color.Red;
        });
        engine.Step(Frame);        // emitted at the pivot (100, 100) at the end of this frame
        DrawItem first = Assert.Single(engine.OverlayItems());
        Assert.Equal(new Vector2(96, 96), first.P0);
        Assert.Equal(new Vector2(104, 104), first.P2);
        Assert.Equal(1f, first.Color.A, 3);

        engine.Steps(4, Frame);    // half a life: 0.5 s of flight
        DrawItem half = Assert.Single(engine.OverlayItems());
        Vector2 centre = (half.P0 + half.P2) / 2;
        // Stepped motion: velocity takes gravity before it moves the particle.
        float fall = 0;
        for (int i = 1; i <= 4; i++) fall += 64 * Frame * i * Frame;
        Assert.Equal(100 + 80 * 0.5f, centre.X, 3);
        Assert.Equal(100 - fall, centre.Y, 3);
        Assert.Equal(0.5f, half.Color.A, 3);
        Assert.Equal(1f, half.Color.R, 3);
    }

    [Fact]
    public void A_warm_system_allocates_nothing_per_frame()
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.Looping = true;
            s.EmissionRate = 200;
            s.StartLifetime = new Vector2(0.2f, 0.6f);
            s.MaxParticles = 128;
        });
        for (int i = 0; i < 20; i++) system.Simulate(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) system.Simulate(1 / 60f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.InRange(system.ParticleCount, 1, 128);
    }

    [Fact]
    public void A_system_plays_again_each_time_its_object_is_shown()
    {
        using var engine = new HeadlessEngine();
        UiParticleSystem system = System(engine, s =>
        {
            s.EmissionRate = 0;
            s.Duration = 0.125f;
            s.Bursts.Add(new Vector2(0, 3));
            s.StartLifetime = new Vector2(0.125f, 0.125f);
        });
        int stops = 0;
        system.Stopped += _ => stops++;
        engine.Steps(3, Frame);
        Assert.Equal(1, stops);
        system.SceneObject.SetActive(false);
        system.SceneObject.SetActive(true);
        Assert.True(system.IsPlaying);
        engine.Step(Frame);
        Assert.Equal(3, system.ParticleCount);
        engine.Steps(3, Frame);
        Assert.Equal(2, stops);
    }
}
