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
}
