using LuaBinding;

namespace Lua.Hostile;

/// <summary>Scripts that grow the runtime without bound.</summary>
public static class MemoryCases
{
    private const long Limit = 64L << 20;

    // Big strings and many small tables each hit the limit as Lua's ordinary error; the runtime goes on.
    public static int LimitReached()
    {
        LuaState state = HostileRuntime.Start();
        state.MemoryLimit = Limit;
        string big = HostileRuntime.Try(state, "local s = string.rep('ab', 1 << 26) .. string.rep('cd', 1 << 26) return #s");
        CaseFailed.Unless(big == "error: not enough memory", "a 256 MiB string under a 64 MiB limit: " + big);
        object? caught = state.DoString("""
            local t = {}
            local ok, err = pcall(function() for i = 1, 1e9 do t[i] = { i, tostring(i) } end end)
            t = nil
            collectgarbage()
            return tostring(ok) .. ' ' .. tostring(err)
            """, "tables.lua");
        CaseFailed.Unless(caught as string == "false not enough memory", "many tables under the limit: " + caught);
        CaseFailed.Unless(state.MemoryInUse < Limit / 4, "memory not given back after the error: " + state.MemoryInUse);
        CaseFailed.Unless(state.DoString("return #string.rep('x', 1000)") is 1000L, "the runtime does not go on after the error");
        Console.WriteLine("ok: the limit is Lua's ordinary error, memory in use " + state.MemoryInUse);
        state.Dispose();
        return 0;
    }

    // At the limit, host functions still push their results (never refused under a managed frame),
    // loads and references go on, and only Lua code's own allocations fail.
    public static int HostCallsAtTheLimit()
    {
        LuaState state = HostileRuntime.Start();
        state.MemoryLimit = Limit;
        object? outcome = state.DoString("""
            local hold, pushed, failed = {}, 0, 0
            -- Fill up to the limit with chunks of about 64 KiB.
            pcall(function() for i = 1, 1e9 do hold[i] = string.rep('z', 65536 - 32) .. i end end)
            -- Each result is a 1 MiB string pushed by the host over the limit and kept, so no collection
            -- makes room for it; Lua's own allocations fail meanwhile.
            local kept = {}
            for i = 1, 40 do
              local ok, s = pcall(Host.Text, 1 << 20)
              if ok and #s == 1 << 20 then pushed = pushed + 1 else failed = failed + 1 end
              pcall(rawset, kept, i, s)
            end
            hold, kept = nil, nil
            collectgarbage()
            return pushed .. ' ' .. failed
            """, "host.lua");
        HostileRuntime.Collect();
        CaseFailed.Unless(outcome is string, "no outcome");
        CaseFailed.Unless(state.DoString("return Host.Text(3)") as string == "xxx", "the runtime does not go on");
        for (int i = 0; i < 200; i++)
        {
            var f = (LuaFunctionHandle)state.DoString("return function(s) return #s end")!;
            f.Call("a string from the host " + i);
            f.Dispose();
        }
        Console.WriteLine("ok: host calls at the limit (" + outcome + ")");
        state.Dispose();
        return 0;
    }

    // Lua code run by host code under its own protected call (a pb hook) is held to the limit too.
    public static int PbHookGrows()
    {
        LuaState state = HostileRuntime.Start();
        state.MemoryLimit = Limit;
        NativeErrorCases.OpenPb(state);
        object? outcome = state.DoString("""
            local pb = require('pb')
            pb.option('enable_enchooks')
            pb.encode_hook('h.Point', function(v)
              local t = {}
              for i = 1, 1e9 do t[i] = { i } end
              return v
            end)
            local ok, err = pcall(pb.encode, 'h.Holder', { places = { [1] = { x = 1 } } })
            pb.encode_hook('h.Point', nil)
            collectgarbage()
            return tostring(ok) .. ' ' .. tostring(err)
            """, "pbhook.lua");
        CaseFailed.Unless(outcome is string s && s.StartsWith("false", StringComparison.Ordinal) && s.Contains("not enough memory"), "the hook was not held to the limit: " + outcome);
        CaseFailed.Unless(state.MemoryInUse < Limit / 2, "memory not given back: " + state.MemoryInUse);
        Console.WriteLine("ok: a pb hook reached the limit (" + outcome + ")");
        state.Dispose();
        return 0;
    }
}
