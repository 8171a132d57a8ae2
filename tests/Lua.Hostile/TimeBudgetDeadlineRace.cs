using System.Diagnostics;
using LuaBinding;

namespace Lua.Hostile;

/// <summary>
/// Thousands of calls that end just at their deadline, on the signal watchdog: each runs for about its
/// deadline (some less, some more), in a plain loop, in coroutines made every way and
/// through a host function that calls back into Lua, so signals land just before, during and just after
/// the end of calls. No crash; a call that ran out says so and no other error appears; the calls that
/// follow, tiny ones that resume coroutines too, never see an error meant for an earlier call.
/// </summary>
public static class TimeBudgetDeadlineRace
{
    private const string Scripts = """
        local function work(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
        shapes = {
          work,
          function(n) return coroutine.wrap(work)(n) end,
          function(n) local ok, v = coroutine.resume(coroutine.create(work), n) if not ok then error(v, 0) end return v end,
          function(n) return coroutine.wrap(function() return coroutine.wrap(work)(n) end)() end,
          function(n) local co = coroutine.wrap(function(m) while true do m = coroutine.yield(work(m)) end end) co(n // 2) return co(n - n // 2) end,
          function(n) target = n Host.CallGlobal("nested") return 0 end,
        }
        function nested() work(target) end
        function tiny() local co = coroutine.wrap(function(a) return coroutine.yield(a) + 1 end) return co(co(1)) end
        """;

    public static int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0]) : 5000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : Environment.TickCount;
        var random = new Random(seed);
        Console.WriteLine("seed " + seed);
        var budget = TimeSpan.FromMilliseconds(3);
        LuaState state = Begin(budget);
        CaseFailed.Unless(state.TimeBudgetBySignal, "the time budget is not kept by signal here");
        long perBudget = Calibrate(state, budget);
        int kinds = Convert.ToInt32(state.DoString("return #shapes"));
        int stopped = 0, finished = 0;
        long signals = 0;
        for (int i = 0; i < calls; i++)
        {
            if (i % 500 == 499)
            {
                signals += state.Watchdog.SignalsActed;
                state.Dispose();
                state = Begin(budget);
            }
            int kind = random.Next(kinds) + 1;
            // The deadline is the budget plus up to one tick of the coarse clock the watchdog reads.
            long n = perBudget * random.Next(50, 401) / 100;
            try
            {
                state.DoString("return shapes[" + kind + "](" + n + ")", "race.lua");
                finished++;
            }
            catch (LuaException e)
            {
                CaseFailed.Unless(e.Message.Contains("script ran too long", StringComparison.Ordinal), "shape " + kind + " failed otherwise: " + e.Message);
                stopped++;
            }
            for (int k = 0; k < 3; k++)
            {
                object? result;
                try { result = state.DoString("return tiny()", "race.lua"); }
                catch (LuaException e) { result = e.Message; }
                CaseFailed.Unless(result is 2L, "a call after shape " + kind + " did not go on: " + result);
            }
            if (i % 64 == 0) GC.Collect();
        }
        signals += state.Watchdog.SignalsActed;
        state.Dispose();
        CaseFailed.Unless(stopped > calls / 20 && finished > calls / 20, "the calls did not straddle their deadline: " + stopped + " stopped, " + finished + " finished");
        Console.WriteLine("ok: " + calls + " calls at their deadline, " + stopped + " stopped, " + finished + " finished, " + signals + " signals acted");
        return 0;
    }

    private static LuaState Begin(TimeSpan budget)
    {
        LuaState state = HostileRuntime.Start();
        state.TimeBudget = budget;
        state.DoString(Scripts, "race.lua");
        return state;
    }

    // Iterations of work() that take one budget, measured with the budget off (best of a few rounds).
    private static long Calibrate(LuaState state, TimeSpan budget)
    {
        state.TimeBudget = Timeout.InfiniteTimeSpan;
        const long n = 2_000_000;
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            state.DoString("return shapes[1](" + n + ")", "race.lua");
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        state.TimeBudget = budget;
        return Math.Max(1000, (long)(n * budget.TotalMilliseconds / best));
    }
}
