using LuaBinding;

namespace Lua.Hostile;

/// <summary>
/// Thousands of "script ran too long" errors in one process: each is a long jump out of the hook, in
/// plain loops, nested protected calls, coroutines and host functions that call back into Lua, with
/// managed collections in between (a jump over a managed frame would corrupt the process at one).
/// The process must stay alive and every runtime must go on after its error.
/// </summary>
public static class TimeBudgetStress
{
    private const string Scripts = """
        -- Past the budget every instruction raises, so what the loops below do with an error never runs:
        -- they only catch it, and the host counts what was raised.
        local function count() end
        local function spin() local n = 0 while true do n = n + 1 end end
        local function nest(depth)
          if depth == 0 then spin() end
          while true do count(pcall(nest, depth - 1)) end
        end
        hangs = {
          spin,
          function(depth) nest(depth) end,
          function(depth)
            local co = coroutine.wrap(function() nest(depth) end)
            while true do count(pcall(co)) co = coroutine.wrap(function() nest(depth) end) end
          end,
          function(depth)
            while true do
              local co = coroutine.create(function() while true do count(pcall(spin)) end end)
              count(coroutine.resume(co))
            end
          end,
          function(depth) while true do count(pcall(Host.CallGlobal, "spinning")) end end,
          function(depth) while true do count(xpcall(nest, function(m) return m end, depth)) end end,
        }
        function spinning() local t = {} for i = 1, 1e12 do t[i % 64 + 1] = { i } end end
        """;

    public static int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : Environment.TickCount;
        // "count-hook": the path of systems without signals.
        bool countHook = args.Length > 2 && args[2] == "count-hook";
        var random = new Random(seed);
        Console.WriteLine("seed " + seed);
        LuaState state = Begin(countHook);
        long errors = 0;
        int kinds = Convert.ToInt32(state.DoString("return #hangs"));
        for (int i = 0; i < calls; i++)
        {
            if (i % 250 == 249)
            {
                errors += state.TimeBudgetErrors;
                state.Dispose();
                CaseFailed.Unless(LuaState.LiveCount == 0, "a runtime was left open");
                state = Begin(countHook);
            }
            int kind = random.Next(kinds) + 1;
            var hang = (LuaFunctionHandle)state.DoString("return hangs[" + kind + "]")!;
            try
            {
                hang.BeginPCall();
                hang.Push(random.Next(1, 40));
                hang.PCall();
                hang.EndPCall();
                throw new CaseFailed("hang " + kind + " returned");
            }
            catch (LuaException e)
            {
                CaseFailed.Unless(e.Message.Contains("script ran too long", StringComparison.Ordinal), "hang " + kind + " failed otherwise: " + e.Message);
            }
            finally
            {
                hang.Dispose();
            }
            CaseFailed.Unless(state.DoString("return 40 + 2") is 42L, "the runtime does not go on after hang " + kind);
            if (i % 16 == 0) GC.Collect();
            if (i % 200 == 0) HostileRuntime.Collect();
        }
        errors += state.TimeBudgetErrors;
        state.Dispose();
        CaseFailed.Unless(errors >= 5L * calls, "only " + errors + " time budget errors in " + calls + " calls");
        Console.WriteLine("ok: " + calls + " calls stopped, " + errors + " time budget errors");
        return 0;
    }

    private static LuaState Begin(bool countHook)
    {
        LuaState state = HostileRuntime.Start(countHook);
        CaseFailed.Unless(state.TimeBudgetBySignal == (OperatingSystem.IsLinux() && !countHook), "the time budget is not kept the way asked for");
        state.TimeBudget = TimeSpan.FromMilliseconds(2);
        state.DoString(Scripts, "stress.lua");
        return state;
    }
}
