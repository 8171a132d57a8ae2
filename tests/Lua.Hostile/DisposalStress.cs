using LuaBinding;

namespace Lua.Hostile;

/// <summary>
/// Random disposals at random points: from finalizers during the host's work, from debug hooks, from
/// host functions called by scripts, coroutines and pb hooks, under forced collections on both sides.
/// Every runtime must end closed, and the process alive.
/// </summary>
public static class DisposalStress
{
    private const string Arm = """
        local p = ...
        collectgarbage(p < 0.5 and 'incremental' or 'generational')
        local function arm()
          setmetatable({}, { __gc = function() if ARMED and math.random() < p then Host.DisposeRuntime() else arm() end end })
        end
        for i = 1, 20 do arm() end
        """;

    private const string Work = """
        local t = {}
        for i = 1, 200 do
          t[i] = { i, tostring(i), Host.Text(i % 7) }
          if i % 40 == 0 then collectgarbage('step') end
        end
        local co = coroutine.wrap(function() for i = 1, 5 do t[#t + 1] = {} coroutine.yield(i) end end)
        for i = 1, 5 do co() end
        return #t
        """;

    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : Environment.TickCount;
        var random = new Random(seed);
        Console.WriteLine("seed " + seed);
        int[] outcomes = new int[5];
        for (int i = 0; i < iterations; i++)
        {
            LuaState state = HostileRuntime.Start();
            int scenario = random.Next(5);
            try
            {
                Iteration(state, scenario, random);
            }
            catch (LuaException)
            {
                // Scripts fail when the runtime goes away under them; that is an outcome, not a crash.
            }
            catch (ObjectDisposedException)
            {
            }
            if (state.IsDisposed) outcomes[scenario]++;
            state.Dispose();
            CaseFailed.Unless(LuaState.LiveCount == 0, "iteration " + i + " (scenario " + scenario + ") left a runtime open");
            if (i % 64 == 0) GC.Collect();
            if (i % 512 == 0) HostileRuntime.Collect();
        }
        Console.WriteLine("ok: " + iterations + " iterations, disposed by the scenario: " + string.Join(" ", outcomes));
        return 0;
    }

    private static void Iteration(LuaState state, int scenario, Random random)
    {
        switch (scenario)
        {
            case 0:
                // Finalizers during the host's own work: loads, pushes, references, calls, lookups.
                Call(state, "return function(p) " + Arm.Replace("local p = ...", "") + " end", random.NextDouble());
                state.DoString("ARMED = true");
                for (int k = 0; k < 40 && !state.IsDisposed; k++) HostWork(state, random);
                break;
            case 1:
                // A debug hook disposing after a random number of instructions.
                HostileRuntime.OpenHostDebug(state);
                state.DoString("hostdebug.sethook(function() Host.DisposeRuntime() end, '', " + random.Next(1, 5000) + ")");
                state.DoString(Work);
                break;
            case 2:
                // A host function called by the script disposes at a random point of its work.
                state.DoString("local n = " + random.Next(1, 200) + " local c = 0 local real = Host.Text "
                    + "Host.Text = function(k) c = c + 1 if c == n then Host.DisposeRuntime() end return real(k) end");
                state.DoString(Work);
                break;
            case 3:
                // Inside a coroutine, and from the finalizers of its garbage.
                Call(state, "return function(p) " + Arm.Replace("local p = ...", "") + " end", random.NextDouble());
                state.DoString("ARMED = true local co = coroutine.wrap(function() for i = 1, 1e9 do local x = { i } if i % 97 == 0 then coroutine.yield() end end end) for i = 1, 200 do co() end");
                break;
            default:
                // From a pb encode hook, in the middle of an encode.
                NativeErrorCases.OpenPb(state);
                state.DoString("""
                    local pb = require('pb')
                    pb.option('enable_enchooks')
                    local n = math.random(1, 12)
                    pb.encode_hook('h.Point', function(v) n = n - 1 if n == 0 then Host.DisposeRuntime() end return v end)
                    local m = {}
                    for i = 1, 10 do m[i] = { x = i } end
                    for i = 1, 3 do pcall(pb.encode, 'h.Holder', { places = m }) end
                    """);
                break;
        }
    }

    private static void Call(LuaState state, string factory, double p)
    {
        var f = (LuaFunctionHandle)state.DoString(factory)!;
        f.BeginPCall();
        f.Push(p);
        f.PCall();
        f.EndPCall();
    }

    private static void HostWork(LuaState state, Random random)
    {
        switch (random.Next(5))
        {
            case 0:
                state.DoString("local t = {} for i = 1, 50 do t[i] = { i } end return t");
                break;
            case 1:
                LuaFunctionHandle? f = state.GetFunction("Host.Text", logMissing: false);
                if (f is null) break;
                f.BeginPCall();
                f.Push(new string('y', random.Next(1, 2000)));
                f.Push(random.Next(1, 100));
                f.PCall(1);
                f.EndPCall();
                break;
            case 2:
                var table = state.DoString("return { a = { 1, 2, 3 }, b = 'text' }") as LuaTable;
                _ = table?["a"];
                _ = table?["b"];
                table?.Dispose();
                break;
            case 3:
                state.GetValue("Host");
                state.DoString("collectgarbage('step')");
                break;
            default:
                state.PushLoadedTable();
                state.GetField(-1, "string");
                state.Pop(2);
                state.DoString("return string.rep('z', 100)");
                break;
        }
    }
}
