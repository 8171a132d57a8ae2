using Engine;

namespace Lua.Tests;

/// <summary>The looper drives the per-frame events and the looper coroutines of the base script.</summary>
public class LooperTests : IDisposable
{
    private readonly EngineFixture _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Update_late_update_and_fixed_update_events_run_every_frame()
    {
        _e.Lua.Run("""
            calls = {}
            UpdateBeat:Add(function() calls[#calls + 1] = 'u' end)
            LateUpdateBeat:Add(function() calls[#calls + 1] = 'l' end)
            FixedUpdateBeat:Add(function() calls[#calls + 1] = 'f' end)
            """);
        _e.Step(0.02);
        _e.Step(0.02);
        Assert.Equal("fulful", _e.Lua.Eval("return table.concat(calls)"));
        Assert.Equal(0.02, (double)_e.Lua.Eval("return Looper.deltaTime")!, 3);
    }

    [Fact]
    public void A_looper_coroutine_waits_half_a_second_on_the_fake_clock()
    {
        _e.Lua.Run("coroutine.start(function() stage = 1 coroutine.wait(0.5) stage = 2 coroutine.step(2) stage = 3 end)");
        Assert.Equal(1L, _e.Lua.Eval("return stage"));
        for (int i = 0; i < 4; i++) _e.Step(0.1);
        Assert.Equal(1L, _e.Lua.Eval("return stage"));
        _e.Step(0.1);
        Assert.Equal(2L, _e.Lua.Eval("return stage"));
        _e.Step(0.1);
        Assert.Equal(2L, _e.Lua.Eval("return stage"));
        _e.Step(0.1);
        Assert.Equal(3L, _e.Lua.Eval("return stage"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_does_not_stop_the_others()
    {
        _e.Lua.Run("n = 0 UpdateBeat:Add(function() error('bad handler') end) UpdateBeat:Add(function() n = n + 1 end)");
        _e.Step();
        _e.Step();
        Assert.Equal(2L, _e.Lua.Eval("return n"));
        Assert.Equal(2, _e.Log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("test.lua:1: bad handler")));
    }

    [Fact]
    public void Every_failing_handler_and_looper_coroutine_of_a_frame_is_logged_with_its_traceback()
    {
        _e.Lua.Run("""
            n = 0
            UpdateBeat:Add(function() error('first handler') end)
            UpdateBeat:Add(function() n = n + 1 end)
            UpdateBeat:Add(function() local t = nil return t.field end)
            coroutine.start(function() coroutine.step(1) error('first coroutine') end)
            coroutine.start(function() coroutine.step(1) n = n + 10 end)
            coroutine.start(function() coroutine.step(1) error({ code = 7 }) end)
            """);
        _e.Step();
        Assert.Equal(11L, _e.Lua.Eval("return n"));
        var failures = _e.Log.Lines.Where(l => l.Type == LogType.Exception).Select(l => l.Message).ToList();
        Assert.Equal(4, failures.Count);
        Assert.Contains(failures, m => m.Contains("test.lua:2: first handler"));
        Assert.Contains(failures, m => m.Contains("attempt to index a nil value"));
        Assert.Contains(failures, m => m.Contains("test.lua:5: first coroutine"));
        Assert.Contains(failures, m => m.Contains("table: "));
        Assert.All(_e.Log.Stacks.Where(s => s.Type == LogType.Exception), s => Assert.Contains("stack traceback:", s.Stack));
    }

    [Fact]
    public void Handlers_removed_while_the_event_runs_stop_at_once_and_added_ones_start_next_time()
    {
        _e.Lua.Run("""
            log = {}
            local function b() log[#log + 1] = 'b' end
            local function a() log[#log + 1] = 'a' UpdateBeat:Remove(b) UpdateBeat:Add(function() log[#log + 1] = 'c' end) end
            UpdateBeat:Add(a) UpdateBeat:Add(b)
            """);
        _e.Step();
        Assert.Equal("a", _e.Lua.Eval("return table.concat(log)"));
    }

    [Fact]
    public void After_the_runtime_is_disposed_the_looper_does_nothing()
    {
        _e.Lua.Run("UpdateBeat:Add(function() end)");
        _e.Lua.State.Dispose();
        _e.Step();
        Assert.Null(_e.Looper.LuaState);
        Assert.DoesNotContain(_e.Log.Lines, l => l.Type == LogType.Exception);
    }
}
