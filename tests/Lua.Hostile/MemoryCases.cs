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

    // cjson.encode of one big string many times once grew the host's buffer to several times the
    // limit and kept it pooled after the call. Peak resident memory must stay near the limit, the
    // managed heap must give the buffers back, and pb's encoder must behave the same.
    public static int HostBuffers()
    {
        const long limit = 256L << 20;
        LuaState state = HostileRuntime.Start();
        state.MemoryLimit = limit;
        state.PushLoadedTable();
        int loaded = state.Top;
        state.OpenLibrary(LuaLibrary.CJson);
        state.SetField(loaded, "cjson");
        state.OpenLibrary(LuaLibrary.Pb);
        state.SetField(loaded, "pb");
        state.Pop(1);
        state.DoString("cjson = require('cjson') S = string.rep('x', 32 << 20) collectgarbage()", "setup.lua");
        HostileRuntime.Collect();
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        long peakBefore = process.PeakWorkingSet64;
        string encoded = HostileRuntime.Try(state, "local t = {} for i = 1, 12 do t[i] = S end return cjson.encode(t)");
        CaseFailed.Unless(encoded == "error: not enough memory", "cjson.encode of 12 x 32 MiB under a 256 MiB limit: " + encoded);
        string buffered = HostileRuntime.Try(state, "local b = require('pb.buffer')() for i = 1, 12 do b:pack('s', S) end return #b");
        CaseFailed.Unless(buffered == "error: not enough memory", "a pb.buffer of 12 x 32 MiB under a 256 MiB limit: " + buffered);
        process.Refresh();
        long peak = process.PeakWorkingSet64 - peakBefore;
        CaseFailed.Unless(peak < 2 * limit, $"resident memory grew by {peak >> 20} MiB under a {limit >> 20} MiB limit");
        state.DoString("collectgarbage() collectgarbage()", "collect.lua");
        HostileRuntime.Collect();
        long kept = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        CaseFailed.Unless(kept < 16L << 20, $"the host kept {kept >> 20} MiB after the calls");
        CaseFailed.Unless(state.MemoryInUse < (40L << 20), "memory still counted after the calls: " + state.MemoryInUse);
        Console.WriteLine($"ok: host buffers held to the limit (resident peak +{peak >> 20} MiB, kept {kept >> 10} KiB)");
        state.Dispose();
        return 0;
    }
}
