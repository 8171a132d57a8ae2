using Engine;
using Engine.Testing;
using LuaBinding;

namespace Lua.Tests;

/// <summary>
/// The profiler counts every call of Lua, host and library functions, keeps self and total time apart,
/// stays in step through errors, tail calls and coroutines (also ones made before it started), shares
/// the hook with the time budget, and writes a trace that viewers can read.
/// </summary>
public class ProfilerTests : IDisposable
{
    private readonly LuaFixture _f = new();
    private readonly ScriptProfiler _profiler;

    public ProfilerTests() => _profiler = new ScriptProfiler(_f.State);

    public void Dispose()
    {
        _profiler.Stop();
        _f.Dispose();
    }

    private ScriptProfiler Profile(string code, string? before = null)
    {
        if (before is not null) _f.Run(before);
        _profiler.Start();
        _f.Run(code);
        _profiler.Stop();
        return _profiler;
    }

    private ProfiledFunction Named(string name) =>
        Assert.Single(_profiler.Functions, f => f.Name == name);

    public static TheoryData<string, string?, string, long> Counts => new()
    {
        { "local function leaf() end local function mid() leaf() leaf() end for i = 1, 10 do mid() end", null, "leaf", 20 },
        { "local function leaf() end local function mid() leaf() leaf() end for i = 1, 10 do mid() end", null, "mid", 10 },
        // An error leaves calls without their return events.
        { "local function boom() error('x') end local function outer() pcall(function() boom() end) end for i = 1, 5 do outer() end", null, "boom", 5 },
        { "local function boom() error('x') end local function outer() pcall(function() boom() end) end for i = 1, 5 do outer() end", null, "outer", 5 },
        // A tail call takes its caller's level.
        { "local t t = function(n) if n > 0 then return t(n - 1) end end t(5)", null, "t", 6 },
        // Coroutines made before the recording began, resumed by the script.
        { "for i = 1, 4 do coroutine.resume(co) end", "co = coroutine.create(function() local function step() end while true do step() coroutine.yield() end end)", "step", 4 },
        { "for i = 1, 3 do w() end", "w = coroutine.wrap(function() local function tick() end while true do tick() coroutine.yield() end end)", "tick", 3 },
        // And made during it.
        { "local co = coroutine.wrap(function() local function inner() end for i = 1, 6 do inner() end end) co()", null, "inner", 6 },
        // Host and library functions.
        { "local s = 0 for i = 1, 7 do s = s + Calc.Twice(i) end", null, "Twice", 7 },
        { "for i = 1, 3 do local _ = string.format('%d', i) end", null, "format", 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_call_is_counted_and_the_calls_nest(string code, string? before, string name, long calls)
    {
        Profile(code, before);
        Assert.Equal(calls, Named(name).Calls);
        foreach (ProfiledFunction f in _profiler.Functions)
        {
            Assert.True(f.SelfTime <= f.TotalTime + TimeSpan.FromTicks(1) || f.Kind == ProfiledKind.Main, f.Label + ": self " + f.SelfTime + ", total " + f.TotalTime);
            Assert.Equal(0, f.Open);
        }
        CheckNesting(_profiler);
    }

    [Theory]
    [InlineData("Twice", ProfiledKind.Host, "[C]", -1)]
    [InlineData("format", ProfiledKind.C, "[C]", -1)]
    [InlineData("work", ProfiledKind.Lua, "test.lua", 2)]
    public void Functions_are_told_apart_by_kind_file_and_line(string name, ProfiledKind kind, string source, int line)
    {
        Profile("local _ = string.format('%d', Calc.Twice(1))\nlocal function work()\nend\nwork()");
        ProfiledFunction f = Named(name);
        Assert.Equal((kind, source, line), (f.Kind, f.Source, f.Line));
    }

    [Fact]
    public void Self_time_stays_with_the_function_that_spent_it_and_totals_count_recursion_once()
    {
        Profile("""
            local function busy() local s = 0 for i = 1, 2000000 do s = s + i end return s end
            local function caller() return busy() + 0 end
            local function rec(n) if n == 0 then return busy() end return rec(n - 1) + 0 end
            caller() rec(3)
            """);
        ProfiledFunction busy = Named("busy"), caller = Named("caller"), rec = Named("rec");
        Assert.True(busy.SelfTime > caller.SelfTime * 10, "busy " + busy.SelfTime + ", caller " + caller.SelfTime);
        Assert.True(caller.TotalTime >= caller.SelfTime);
        Assert.True(busy.SelfTime > rec.SelfTime * 10, "busy " + busy.SelfTime + ", rec " + rec.SelfTime);
        // Four nested calls of rec, but its total is one call's time, not four.
        Assert.Equal(4, rec.Calls);
        Assert.True(rec.TotalTime < busy.TotalTime, "rec " + rec.TotalTime + ", busy " + busy.TotalTime);
    }

    [Fact]
    public void The_time_budget_stops_a_script_while_a_profile_is_recorded_and_the_recording_goes_on()
    {
        _f.State.TimeBudget = TimeSpan.FromMilliseconds(200);
        _profiler.Start();
        LuaException e = _f.Fails("local function spin() while true do end end coroutine.wrap(function() pcall(function() spin() end) spin() end)()");
        Assert.Contains("script ran too long", e.Message);
        _f.Run("local function after() end after()");
        _profiler.Stop();
        Assert.Equal(1, Named("after").Calls);
        // Once the budget is used every instruction raises again, so the second call never starts.
        Assert.Equal(1, Named("spin").Calls);
        CheckNesting(_profiler);
    }

    [Fact]
    public void After_the_stop_nothing_more_is_recorded_also_in_coroutines_that_had_the_events()
    {
        _f.Run("co = coroutine.wrap(function() local function step() end while true do step() coroutine.yield() end end)");
        _profiler.Start();
        _f.Run("co() co()");
        _profiler.Stop();
        int spans = _profiler.Spans.Count;
        long calls = Named("step").Calls;
        _f.Run("for i = 1, 5 do co() end");
        Assert.Equal((spans, 2L), (_profiler.Spans.Count, calls));
        Assert.Equal(2L, Named("step").Calls);
    }

    [Fact]
    public void Frames_and_their_steps_are_recorded_for_the_frames_asked_for_and_then_it_stops()
    {
        IFrameRecorder recorder = _profiler;
        int finished = 0;
        _profiler.Finished += _ => finished++;
        _f.Run("function update() end");
        _profiler.RecordFrames(2);
        for (int frame = 0; frame < 3; frame++)
        {
            recorder.BeginFrame();
            foreach (FramePhase phase in Enum.GetValues<FramePhase>())
            {
                recorder.BeginPhase(phase);
                if (phase == FramePhase.Scripts) _f.Run("update()");
                recorder.EndPhase(phase);
            }
            recorder.EndFrame();
        }
        Assert.Equal((1, 2, 2 * Enum.GetValues<FramePhase>().Length), (finished, _profiler.Frames.Count, _profiler.Phases.Count));
        Assert.Equal(2L, Named("update").Calls);
        Assert.False(_profiler.IsArmed);

        string path = Path.Combine(Path.GetTempPath(), "profile-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            ChromeTraceWriter.Write(_profiler, path);
            IReadOnlyList<TraceEvent> events = ChromeTraceCheck.Read(path);
            Assert.Equal(2, events.Count(e => e.Category == "frame"));
            TraceEvent update = events.First(e => e.Name.StartsWith("update (test.lua:1)", StringComparison.Ordinal));
            TraceEvent scripts = events.First(e => e.Name == "scripts" && e.Start <= update.Start && update.End <= e.End + 0.002);
            Assert.Equal((1, "lua", "test.lua"), (update.Thread, update.Category, update.Args!.Value.GetProperty("file").GetString()));
            Assert.Equal("phase", scripts.Category);
            string summary = ProfileSummary.Format(_profiler, TimeSpan.FromMilliseconds(1000.0 / 60));
            Assert.StartsWith("Profile of 2 frames: ", summary);
            Assert.Contains("update (test.lua:1)", summary);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Frames_asked_for_a_runtime_that_is_gone_are_dropped_and_the_frame_goes_on()
    {
        using var logs = new LogRecorder();
        IFrameRecorder recorder = _profiler;
        _profiler.RecordFrames(3);
        _f.State.Dispose();
        recorder.BeginFrame();
        recorder.EndFrame();
        Assert.False(_profiler.IsArmed);
        Assert.Contains(logs.Lines, l => l.Message.Contains("Failed to start the profiler: the Lua runtime is disposed.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trace_past_its_limit_keeps_the_figures_and_says_how_many_calls_it_left_out()
    {
        var small = new ScriptProfiler(_f.State, maxSpans: 5);
        small.Start();
        _f.Run("local function f() end for i = 1, 20 do f() end");
        small.Stop();
        Assert.Equal(5, small.Spans.Count);
        Assert.True(small.DroppedSpans >= 15);
        Assert.Equal(20, Assert.Single(small.Functions, f => f.Name == "f").Calls);
        Assert.Contains("more are in the figures only", ProfileSummary.Format(small, TimeSpan.FromMilliseconds(16)));
    }

    private static void CheckNesting(ScriptProfiler profiler)
    {
        foreach (IGrouping<int, CallSpan> thread in profiler.Spans.GroupBy(s => s.Thread))
        {
            var open = new Stack<CallSpan>();
            foreach (CallSpan s in thread.OrderBy(s => s.Start).ThenByDescending(s => s.End))
            {
                Assert.True(s.End >= s.Start);
                while (open.Count > 0 && open.Peek().End <= s.Start) open.Pop();
                if (open.Count > 0) Assert.True(s.End <= open.Peek().End, "a call ends after its caller on thread " + thread.Key);
                open.Push(s);
            }
        }
    }
}
