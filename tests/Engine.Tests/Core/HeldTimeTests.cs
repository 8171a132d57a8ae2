namespace Engine.Tests.Core;

/// <summary>
/// A frame held inside (a debugger's stop) does not jump the game's clock: the held span is left out of
/// the next frame's step, so timers and tweens go on where they stopped; a span beyond what passed is
/// not taken back from time to come.
/// </summary>
public sealed class HeldTimeTests
{
    // held seconds, seconds left out, the next step's real seconds, the step the game sees
    [Theory]
    [InlineData(5.0, 5.0, 0.016, 0.016)]
    [InlineData(5.0, 0.0, 0.016, 1.0 / 3)]
    [InlineData(0.25, 0.25, 0.02, 0.02)]
    [InlineData(1.0, 3.0, 0.016, 0.016)]
    public void The_held_span_is_left_out_of_the_next_step(double held, double skipped, double step, double seen)
    {
        using var engine = new HeadlessEngine();
        engine.Step();
        FrameTime time = engine.Runtime.Time;
        engine.Clock.AdvanceSeconds(held);
        time.SkipHeldTime(TimeSpan.FromSeconds(skipped));
        engine.Step(step);
        Assert.Equal(seen, time.UnscaledDeltaTime, 3);
    }
}
