using Engine;
using LuaBinding;

namespace Lua.Tests;

/// <summary>
/// The profiler on the engine's frames: each frame with its steps, and the calls of coroutines that were
/// made before the recording began (a host routine the engine resumes, a looper coroutine), which keep
/// the hook they were made with unless they are given the profiler's events before they run.
/// </summary>
public class ProfilerFrameTests : IDisposable
{
    private readonly EngineFixture _e = new();

    public void Dispose()
    {
        _e.Engine.FrameRecorder = null;
        _e.Dispose();
    }

    [Theory]
    [InlineData("StartCoroutine(function() local function tick() end while true do tick() Yield() end end)")]
    [InlineData("coroutine.start(function() local function tick() end while true do tick() coroutine.step() end end)")]
    public void Coroutines_made_before_the_recording_are_recorded_from_its_first_frame(string start)
    {
        _e.Lua.Run(start);
        _e.Step();
        var profiler = new ScriptProfiler(_e.Lua.State);
        profiler.RecordFrames(5);
        _e.Engine.FrameRecorder = profiler;
        for (int i = 0; i < 8; i++) _e.Step();

        Assert.False(profiler.IsArmed);
        Assert.Equal(5, profiler.Frames.Count);
        Assert.Equal(5 * Enum.GetValues<FramePhase>().Length, profiler.Phases.Count);
        ProfiledFunction tick = Assert.Single(profiler.Functions, f => f.Name == "tick");
        Assert.Equal(5, tick.Calls);
        // Coroutine calls are on a thread of their own, inside the frames.
        Assert.All(profiler.Spans.Where(s => s.Function == tick.Id), s => Assert.NotEqual(1, s.Thread));
        foreach (PhaseSpan phase in profiler.Phases)
        {
            FrameSpan frame = profiler.Frames[phase.Frame];
            Assert.True(frame.Start <= phase.Start && phase.End <= frame.End, phase.Phase + " lies outside its frame");
        }
    }
}
