using LuaBinding;

namespace Lua.Tests;

/// <summary>The runtime's memory limit as host code configures it (scripts reaching it run in the hostile runner).</summary>
public class MemoryLimitTests
{
    [Fact]
    public void A_runtime_starts_with_a_one_gibibyte_limit_and_counts_what_it_holds()
    {
        using var f = new LuaFixture();
        Assert.Equal(1L << 30, f.State.MemoryLimit);
        long before = f.State.MemoryInUse;
        Assert.InRange(before, 1, 16 << 20);
        f.Run("BIG = string.rep('x', 4 << 20)");
        Assert.InRange(f.State.MemoryInUse - before, 3 << 20, 6 << 20);
        // The same count as Lua's own.
        double count = (double)f.Eval("return collectgarbage('count') * 1024")!;
        Assert.InRange(f.State.MemoryInUse - (long)count, -1024, 1024);
        f.Run("BIG = nil collectgarbage()");
        Assert.InRange(f.State.MemoryInUse, 1, before + (1 << 20));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void A_limit_must_be_positive(long limit)
    {
        using var f = new LuaFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.State.MemoryLimit = limit);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaState(f.Reader, limit));
    }

    [Fact]
    public void A_limit_given_at_creation_holds_from_the_start()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        using var state = new LuaState(reader, 8L << 20);
        state.Start();
        Assert.Equal(8L << 20, state.MemoryLimit);
        LuaException e = Assert.Throws<LuaException>(() => state.DoString("return string.rep('x', 16 << 20)"));
        Assert.Equal("not enough memory", e.Message);
        Assert.Equal(3L, state.DoString("return 1 + 2"));
    }

    // The build ships the native allocator (test.sh installs the C compiler it needs): without it the
    // limit still holds, but every Lua allocation would enter managed code.
    [Fact]
    public void The_limit_is_kept_by_the_native_allocator()
    {
        using var f = new LuaFixture();
        Assert.True(LuaMemoryBudget.NativeAvailable, "the native allocator was not built beside the binding");
        Assert.True(f.State.UsesNativeAllocator);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_allocator_refuses_scripts_at_the_limit_and_counts_alike(bool native)
    {
        using var f = new LuaFixture();
        if (!native) f.State.UseManagedAllocator();
        Assert.Equal(native, f.State.UsesNativeAllocator);
        f.State.MemoryLimit = 8L << 20;
        Assert.Equal("not enough memory", f.Fails("return string.rep('x', 16 << 20)").Message);
        Assert.Equal("false not enough memory", f.Eval("""
            local t = {}
            local ok, err = pcall(function() for i = 1, 1e9 do t[i] = { i } end end)
            t = nil
            collectgarbage()
            return tostring(ok) .. ' ' .. tostring(err)
            """));
        double count = (double)f.Eval("return collectgarbage('count') * 1024")!;
        Assert.InRange(f.State.MemoryInUse - (long)count, -1024, 1024);
        Assert.Equal(3L, f.State.DoString("return 1 + 2"));
    }
}
