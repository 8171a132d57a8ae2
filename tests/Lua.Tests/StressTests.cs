using System.Diagnostics;
using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>Failing host calls never jump over managed frames; runtimes come and go without leaking.</summary>
public class StressTests
{
    [Fact]
    public void A_hundred_thousand_failing_host_calls_under_forced_collections_leave_the_process_alive()
    {
        using var f = new LuaFixture();
        var caught = f.Eval("""
            return function(n)
              local failed = 0
              for i = 1, n do
                local ok = pcall(Calc.Twice, "x")
                if not ok then failed = failed + 1 end
                local ok2 = pcall(Calc.Throw, "boom")
                if not ok2 then failed = failed + 1 end
                if i % 250 == 0 then collectgarbage() end
              end
              total = (total or 0) + failed
            end
            """).As<LuaFunctionHandle>();
        for (int round = 0; round < 100; round++)
        {
            caught.Call(500L);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Lua errors raised through host-to-Lua calls come back as exceptions, also under collections.
            Assert.Throws<LuaException>(() => f.State.DoString("Calc.Twice('x')"));
        }
        Assert.Equal(100_000L, f.Eval("return total"));
        Assert.Equal(6L, f.Eval("return Calc.Twice(3)"));
    }

    [Fact]
    public void A_thousand_runtimes_disposed_and_made_again_do_not_grow_memory_or_handles()
    {
        int liveBefore = LuaState.LiveCount;
        Cycle(100);
        long managed = ManagedBytes();
        long native = Process.GetCurrentProcess().PrivateMemorySize64;
        Cycle(1000);
        long managedAfter = ManagedBytes();
        long nativeAfter = Process.GetCurrentProcess().PrivateMemorySize64;
        Assert.Equal(liveBefore, LuaState.LiveCount);
        Assert.True(managedAfter - managed < 4 * 1024 * 1024, $"managed heap grew by {managedAfter - managed} bytes");
        Assert.True(nativeAfter - native < 64 * 1024 * 1024, $"private memory grew by {nativeAfter - native} bytes");
    }

    [Fact]
    public void A_runtime_disposed_by_host_code_that_a_script_called_closes_when_the_call_returns()
    {
        int liveBefore = LuaState.LiveCount;
        var f = new LuaFixture();
        bool closed = false;
        f.State.Disposed += _ => closed = true;
        Calc.Hook = () => f.State.Dispose();
        try
        {
            Assert.Throws<ObjectDisposedException>(() => f.State.DoString("Calc.RunHook() for i = 1, 10 do local w = Widget() end after = true"));
        }
        finally
        {
            Calc.Hook = null;
        }
        Assert.True(closed);
        Assert.True(f.State.IsDisposed);
        Assert.Equal(liveBefore, LuaState.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => f.State.DoString("return 1"));
    }

    private static void Cycle(int times)
    {
        var widget = new Widget();
        for (int i = 0; i < times; i++)
        {
            using var f = new LuaFixture();
            f.Eval("return function(w) w.OnClick = function() end w:add_Changed(function() end) keep = w end").As<LuaFunctionHandle>().Call(widget);
            f.Run("for i = 1, 20 do local x = Widget() end");
            widget.OnClick = null;
            widget.Change(1);
        }
    }

    private static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
