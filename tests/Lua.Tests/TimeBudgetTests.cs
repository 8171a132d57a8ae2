using Lua.Tests.Fixtures;
using Engine;

namespace Lua.Tests;

/// <summary>
/// Every call from the host into Lua has a time budget: a script that runs past it gets the ordinary
/// error "script ran too long", however it loops, catches or nests, and the runtime goes on.
/// Budgets here are short; the bounds on how long a stopped call took are generous (a shared machine).
/// These run on the signal watchdog where it runs; <see cref="TimeBudgetCountHookTests"/> runs them
/// all again on the count hook's path, the one of systems without signals.
/// </summary>
public class TimeBudgetTests : IDisposable
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    private readonly LuaFixture _f;
    private readonly bool _countHook;

    public TimeBudgetTests() : this(countHook: false) { }

    protected TimeBudgetTests(bool countHook)
    {
        _countHook = countHook;
        _f = new LuaFixture(countHook: countHook);
        _f.State.TimeBudget = Short;
    }

    [Fact]
    public void The_budget_is_kept_by_signal_on_Linux_unless_the_count_hook_is_asked_for()
    {
        Assert.Equal(OperatingSystem.IsLinux() && !_countHook, _f.State.TimeBudgetBySignal);
    }

    public void Dispose()
    {
        Calc.Hook = null;
        _f.Dispose();
    }

    public static TheoryData<string> Hangs => new()
    {
        "while true do end",
        // Catching the error and going on: after the deadline the error comes back at once.
        "while true do pcall(function() while true do end end) end",
        "while true do xpcall(function() while true do end end, function(m) return m end) end",
        "local function f(n) if n == 0 then while true do end end for i = 1, 1e9 do pcall(f, n - 1) end end f(30)",
        "while true do pcall(error, 'again') end",
        // Lua runs a message handler with hooks off after an error from a hook: the script's is left out.
        "while true do xpcall(function() while true do end end, function(m) while true do end end) end",
        // In coroutines: created by the script, caught by resume, in a chain of resumes.
        "coroutine.wrap(function() while true do end end)()",
        "local co = coroutine.create(function() while true do pcall(function() while true do end end) end end) while true do coroutine.resume(co) end",
        "local function spin() while true do end end coroutine.wrap(function() while true do coroutine.resume(coroutine.create(spin)) end end)()",
        "local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do pcall(co) end",
        // Through host functions that call back into Lua.
        "Calc.Invoke(function(x) while true do end end, 1)",
        "while true do pcall(Calc.Invoke, function(x) while true do end end, 1) end",
        "Calc.Invoke(function(x) return Calc.Invoke(function(y) while true do pcall(Calc.Twice, y) end end, x) end, 1)",
        // Long runs of small host calls.
        "local s = 0 while true do s = s + Calc.Twice(1) end",
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public void A_script_that_runs_too_long_gets_the_error_and_the_runtime_goes_on(string code)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        LuaException e = _f.Fails(code);
        Assert.Contains("script ran too long", e.Message);
        Assert.Contains("stack traceback:", e.StackTrace);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "stopped after " + watch.Elapsed);
        // The next call has a budget of its own and runs as usual.
        Assert.Equal(2L, _f.Eval("return 1 + 1"));
        Assert.Equal(12L, _f.Eval("local s = 0 for i = 1, 3 do s = s + Calc.Twice(i) end return s"));
        Assert.Equal("ok", _f.Eval("local ok, v = pcall(function() return 'ok' end) return v"));
    }

    [Theory]
    [InlineData("local ok, m = xpcall(error, function(m) return 'handled ' .. m end, 'x', 0) return tostring(ok) .. ' ' .. m", "false handled x")]
    [InlineData("return select('#', xpcall(function(a, b) return a, b end, print, 1, 2))", 3L)]
    [InlineData("return select(2, pcall(xpcall, print))", "bad argument #2 to 'xpcall' (function expected, got no value)")]
    [InlineData("return select(2, pcall(xpcall, print, nil))", "bad argument #2 to 'xpcall' (function expected, got nil)")]
    [InlineData("return select(2, pcall(function() xpcall(print, {}) end))", "test.lua:1: bad argument #2 to 'xpcall' (function expected, got table)")]
    [InlineData("return select(2, xpcall(error, function() error('again') end, 'x'))", "error in error handling")]
    [InlineData("local n = 0 local h = function(m) n = n + 1 return m end for i = 1, 3 do xpcall(error, h, 'x') end return n", 3L)]
    public void Xpcall_within_the_budget_behaves_as_Lua_s_own(string code, object expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    [Fact]
    public void The_error_names_the_script_line_that_was_running()
    {
        LuaException e = _f.Fails("local n = 0\nwhile true do n = n + 1 end");
        Assert.Equal("test.lua:2: script ran too long", e.Message);
    }

    [Fact]
    public void Calls_within_the_budget_are_untouched_however_many_follow_each_other()
    {
        _f.State.TimeBudget = TimeSpan.FromSeconds(2);
        Calc.Hook = () => Thread.Sleep(150);
        _f.Run("""
            function work(n)
              local s = 0
              for i = 1, 20000 do s = s + i end
              Calc.RunHook()
              for i = 1, n do s = s + (i % 7) end
              return s
            end
            """);
        // Together well past one budget, each call well within it.
        long first = (long)_f.Eval("return work(3000000)")!;
        for (int i = 0; i < 15; i++) Assert.Equal(first, _f.Eval("return work(3000000)"));
    }

    [Theory]
    // The outer call's clock goes on under a host function that calls back into Lua: the nested call
    // has only what is left, so it runs out although it is short itself.
    [InlineData("Calc.RunHook() return Calc.Invoke(function(x) Calc.RunHook() for i = 1, 1e5 do end return x end, 4)", "script ran too long")]
    // The same work in two calls from the host fits.
    [InlineData("Calc.RunHook() return 4", null)]
    public void A_nested_call_back_into_Lua_keeps_the_outer_deadline(string code, string? error)
    {
        _f.State.TimeBudget = TimeSpan.FromSeconds(1);
        Calc.Hook = () => Thread.Sleep(700);
        string prelude = "for i = 1, 30000 do end ";
        if (error is null)
        {
            Assert.Equal(4L, _f.Eval(prelude + code));
            Assert.Equal(4L, _f.Eval(prelude + code));
            return;
        }
        Assert.Contains(error, _f.Fails(prelude + code).Message);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "script ran too long")]
    public void The_budget_stops_while_the_game_is_held_paused(bool pause, string? error)
    {
        Calc.Hook = () =>
        {
            if (pause) _f.State.PauseTimeBudget();
            Assert.Equal(pause, _f.State.IsTimeBudgetPaused);
            Thread.Sleep(900);
            if (pause) _f.State.ResumeTimeBudget();
        };
        const string code = "for i = 1, 30000 do end Calc.RunHook() for i = 1, 1e5 do end return 'done'";
        if (error is null) Assert.Equal("done", _f.Eval(code));
        else Assert.Contains(error, _f.Fails(code).Message);
        Assert.False(_f.State.IsTimeBudgetPaused);
    }

    [Fact]
    public void Resuming_a_budget_that_is_not_paused_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => _f.State.ResumeTimeBudget());
    }

    [Fact]
    public void An_infinite_budget_turns_the_watchdog_off_and_a_finite_one_back_on()
    {
        _f.State.TimeBudget = Timeout.InfiniteTimeSpan;
        Calc.Hook = () => Thread.Sleep(600);
        Assert.Equal(1L, _f.Eval("for i = 1, 30000 do end Calc.RunHook() for i = 1, 1e5 do end return 1"));
        _f.State.TimeBudget = Short;
        Assert.Contains("script ran too long", _f.Fails("while true do end").Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_budget_of_no_time_is_refused(int milliseconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.State.TimeBudget = TimeSpan.FromMilliseconds(milliseconds));
    }

    [Fact]
    public void A_new_runtime_has_the_default_budget_of_five_seconds()
    {
        using var f = new LuaFixture();
        Assert.Equal(TimeSpan.FromSeconds(5), f.State.TimeBudget);
        Assert.Equal(LuaBinding.LuaState.DefaultTimeBudget, f.State.TimeBudget);
    }

    [Fact]
    public void The_expired_check_for_host_loops_turns_true_only_inside_a_call_past_its_budget()
    {
        var seen = new List<bool>();
        Calc.Hook = () =>
        {
            seen.Add(_f.State.TimeBudgetExpired);
            Thread.Sleep(500);
            seen.Add(_f.State.TimeBudgetExpired);
        };
        _f.Fails("for i = 1, 30000 do end Calc.RunHook() while true do end");
        Assert.Equal([false, true], seen);
        Assert.False(_f.State.TimeBudgetExpired);
    }
}

/// <summary>The same table on the count hook's path, chosen at run time where signals do not run.</summary>
public class TimeBudgetCountHookTests : TimeBudgetTests
{
    public TimeBudgetCountHookTests() : base(countHook: true) { }
}

/// <summary>The per-frame calls: a hanging handler costs its frame the budget, is logged, and the frames go on.</summary>
public class TimeBudgetFrameTests : IDisposable
{
    private readonly EngineFixture _e;

    public TimeBudgetFrameTests() : this(countHook: false) { }

    protected TimeBudgetFrameTests(bool countHook)
    {
        _e = new EngineFixture(countHook);
        _e.Lua.State.TimeBudget = TimeSpan.FromMilliseconds(300);
    }

    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData("UpdateBeat:Add(function() while true do end end)")]
    [InlineData("coroutine.start(function() coroutine.step(1) while true do end end)")]
    [InlineData("StartCoroutine(function() while true do coroutine.yield() for i = 1, 1e12 do end end end)")]
    public void A_hanging_handler_is_logged_with_its_traceback_and_the_next_frame_runs(string hang)
    {
        _e.Lua.Run("late = 0 LateUpdateBeat:Add(function() late = late + 1 end)\n" + hang);
        _e.Step();
        _e.Step();
        _e.Step();
        Assert.Equal(3L, _e.Lua.Eval("return late"));
        List<(string Message, LogType Type)> lines;
        lock (_e.Log.Lines) lines = _e.Log.Lines.ToList();
        List<(string Stack, LogType Type)> stacks;
        lock (_e.Log.Lines) stacks = _e.Log.Stacks.ToList();
        var stopped = lines.Select((l, i) => (l, i)).Where(x => x.l.Type == LogType.Exception && x.l.Message.Contains("script ran too long")).ToList();
        Assert.NotEmpty(stopped);
        Assert.All(stopped, x => Assert.Contains("stack traceback:", stacks[x.i].Stack));
    }
}

/// <summary>The per-frame calls on the count hook's path.</summary>
public class TimeBudgetFrameCountHookTests : TimeBudgetFrameTests
{
    public TimeBudgetFrameCountHookTests() : base(countHook: true) { }
}
