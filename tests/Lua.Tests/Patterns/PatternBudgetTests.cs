using System.Diagnostics;
using Xunit.Abstractions;

namespace Lua.Tests.Patterns;

/// <summary>
/// A pattern that backtracks without end (Lua's C matcher takes minutes on these, and no hook runs in
/// it) ends with a Lua error within the runtime's budget, and the runtime goes on.
/// </summary>
public sealed class PatternBudgetTests(ITestOutputHelper output) : IDisposable
{
    private readonly LuaFixture _f = new(register: false);

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Runaways => new()
    {
        "string.find(('a'):rep(26), ('a*'):rep(26) .. 'b')",
        "string.match(('a'):rep(26), ('a*'):rep(26) .. 'b')",
        "for _ in string.gmatch(('a'):rep(26), ('a*'):rep(26) .. 'b') do end",
        "string.gsub(('a'):rep(26), ('a*'):rep(26) .. 'b', 'x')",
        "string.gsub(('a'):rep(26), ('a*'):rep(26) .. 'b', function() end)",
        "string.gsub(('a'):rep(26), ('a*'):rep(26) .. 'b', {})",
        "('a'):rep(26):find(('a-'):rep(26) .. 'b')",
        // Linear per position, quadratic over the subject.
        "string.gsub(('('):rep(200000), '%b()', '')",
        "string.find(('a'):rep(200000), '.-b')",
        "string.gsub(('ab'):rep(100000), '(.*)%1x', '')",
        // A crafted needle makes a plain search slow too.
        "string.find(('a'):rep(2000000), ('a'):rep(600000) .. 'b' .. ('a'):rep(600000), 1, true)",
    };

    private string ErrorOf(string code) =>
        _f.Eval("local ok, e = pcall(function() " + code + " end) return ok and 'no error' or e") as string ?? "(none)";

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_pattern_ends_at_the_step_limit_and_the_runtime_goes_on(string code)
    {
        _f.State.PatternStepLimit = 1_000_000;
        Assert.EndsWith("pattern ran too long (more than 1000000 steps)", ErrorOf(code));
        Assert.Equal("b", _f.Eval("return (('abc'):match('%l', 2))"));
    }

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_pattern_ends_when_the_time_budget_says_so(string code)
    {
        int asked = 0;
        _f.State.PatternBudgetCheck = () => ++asked >= 3;
        Assert.EndsWith("script ran too long", ErrorOf(code));
        Assert.Equal(3, asked);
    }

    [Fact]
    public void Typical_patterns_finish_without_asking_the_time_budget()
    {
        int asked = 0;
        _f.State.PatternBudgetCheck = () => ++asked > 0;
        Assert.Equal("no error", ErrorOf("""
            assert(('a,b,c'):gsub(',', ';') == 'a;b;c')
            assert(('  x  '):match('^%s*(.-)%s*$') == 'x')
            for w in ('one two'):gmatch('%a+') do end
            """));
        Assert.Equal(0, asked);
    }

    [Fact]
    public void The_slowest_known_pattern_ends_at_the_default_limit()
    {
        Assert.Equal(LuaState.DefaultPatternStepLimit, _f.State.PatternStepLimit);
        var clock = Stopwatch.StartNew();
        string error = ErrorOf("string.find(('a'):rep(26), ('a*'):rep(26) .. 'b')");
        output.WriteLine($"ended after {clock.Elapsed.TotalSeconds:F2} s: {error}");
        Assert.EndsWith("pattern ran too long (more than " + LuaState.DefaultPatternStepLimit + " steps)", error);
        // Generous: only a frozen matcher (minutes) would miss it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60));
    }

    [Fact]
    public void By_default_a_runaway_pattern_ends_with_the_time_budget_of_its_call()
    {
        // Far past the budget, so only the time check can end it first (and a broken one fails, not hangs).
        _f.State.PatternStepLimit = 20 * LuaState.DefaultPatternStepLimit;
        _f.State.TimeBudget = TimeSpan.FromMilliseconds(200);
        // Past the budget the error comes back until the call is out of Lua, so pcall does not keep it.
        var e = Assert.Throws<LuaException>(() => _f.Eval("string.find(('a'):rep(26), ('a*'):rep(26) .. 'b')"));
        Assert.EndsWith("script ran too long", e.Message);
        Assert.Equal("no error", ErrorOf("assert(('a,b'):gsub(',', ';') == 'a;b')"));
    }

    [Fact]
    public void A_replacement_that_outgrows_the_memory_limit_fails_as_memory_does()
    {
        _f.State.MemoryLimit = _f.State.MemoryInUse + (8 << 20);
        Assert.Equal("not enough memory", ErrorOf("string.gsub(('x'):rep(4000), '', ('y'):rep(4000))"));
        _f.State.MemoryLimit = LuaState.DefaultMemoryLimit;
        Assert.Equal("y", _f.Eval("return (('x'):gsub('x', 'y'))"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_step_limit_is_positive(long limit)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.State.PatternStepLimit = limit);
    }
}
