namespace Lua.Tests;

/// <summary>
/// <c>string.rep</c> of nothing and <c>table.move</c> over a huge range run inside one C call, where the
/// time budget cannot stop them: the host's versions make an empty result at once and move in steps,
/// with Lua's results and errors.
/// </summary>
public sealed class SteppedCallsTests : IDisposable
{
    private readonly LuaFixture _f = new(register: false);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("return string.rep('', math.maxinteger)", "")]
    [InlineData("return string.rep('', math.maxinteger, '')", "")]
    [InlineData("return ('').rep('', '9007199254740993')", "")]
    [InlineData("return string.rep('', 2^62)", "")]
    public void Rep_of_nothing_is_nothing_at_once(string code, string expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    // The same code in a plain Lua state on the same library, whose functions are Lua's own: results,
    // errors, their line and the function they name, called plainly (not in tail position), as methods
    // and through pcall.
    [Theory]
    [InlineData("string.rep('', 3, ',')")]
    [InlineData("string.rep('ab', 3, '-')")]
    [InlineData("string.rep(12, 2)")]
    [InlineData("string.rep('x', -1)")]
    [InlineData("string.rep('', 1.5)")]
    [InlineData("string.rep('', 'many')")]
    [InlineData("string.rep({}, 2)")]
    [InlineData("('x'):rep({})")]
    [InlineData("pcall(string.rep, '', 1.5)")]
    [InlineData("table.move({}, 1, math.maxinteger, 2)")]
    [InlineData("table.move({}, -1, math.maxinteger, 1)")]
    [InlineData("table.move(1, 1, 2, 1)")]
    [InlineData("table.move({}, 1, 1 << 30, 1, 5)")]
    [InlineData("table.move({}, 1, 2, 1, 5)")]
    [InlineData("pcall(table.move, {}, 1, 2, 1, 5)")]
    [InlineData("#table.move({1, 2, 3}, 1, 3, 2)")]
    [InlineData("table.move({}, 5, 1, 1)[1]")]
    [InlineData("table.move(setmetatable({}, {__index = function(_, k) return k * 2 end}), 1, 3, 1, {})[3]")]
    [InlineData("string.rep(('ab'):rep(1 << 20), 1 << 40)")]
    [InlineData("table.move(setmetatable({}, {__index = function() error('boom') end}), 1, 2, 1, {})")]
    [InlineData("table.move(setmetatable({}, {__index = function() error(setmetatable({}, {__tostring = function() return 'kept' end})) end}), 1, 2, 1, {})")]
    public void Rep_and_move_answer_as_Lua_s_own(string expression)
    {
        using var runtimes = new Patterns.PatternRuntimes();
        var (game, reference) = runtimes.Expression(expression);
        Assert.Equal(reference, game);
    }

    // Ranges past one step, forwards, backwards over an overlap, into another table, at the edges of
    // the integers; each compared with an element-by-element move of the same range.
    [Theory]
    [InlineData(1, 3_000_000, 2, false)]
    [InlineData(2, 3_000_000, 1, false)]
    [InlineData(1, 3_000_000, 1_500_000, false)]
    [InlineData(1, 2_500_000, 7, true)]
    [InlineData(1_048_576, 2_097_152, 1, false)]
    public void Move_over_a_large_range_gives_the_table_Lua_s_own_gives(long f, long e, long t, bool other)
    {
        string code = $$"""
            local f, e, t = {{f}}, {{e}}, {{t}}
            local function fill() local a = {} for i = 1, 3000001 do a[i] = i end return a end
            local a, b = fill(), {{(other ? "{}" : "nil")}}
            local expect = fill()
            local dest = b or expect
            local src = {} for i = f, e do src[i] = expect[i] end
            for i = f, e do dest[t + (i - f)] = src[i] end
            local want = b and dest or expect
            local got = table.move(a, f, e, t, b and {} or nil)
            if b == nil then assert(got == a) end
            for i = 1, 3000001 + t do
              if got[i] ~= want[i] then return "differs at " .. i .. ": " .. tostring(got[i]) .. " ~= " .. tostring(want[i]) end
            end
            return "same"
            """;
        Assert.Equal("same", _f.Eval(code));
    }

    [Fact]
    public void Past_the_memory_limit_rep_fails_as_any_allocation_does()
    {
        _f.State.MemoryLimit = _f.State.MemoryInUse + (8 << 20);
        Assert.Equal("not enough memory", _f.Eval("return select(2, pcall(function() local s = string.rep('x', 64 << 20) end))"));
        _f.State.MemoryLimit = LuaBinding.LuaState.DefaultMemoryLimit;
    }

    [Fact]
    public void A_move_over_a_huge_empty_range_ends_with_the_time_budget()
    {
        _f.State.TimeBudget = TimeSpan.FromMilliseconds(300);
        // Lua's own would run for hours over these 2^40 empty slots.
        LuaException e = _f.Fails("table.move({}, 1, 1 << 40, 2)");
        Assert.Contains("script ran too long", e.Message);
        Assert.Equal(2L, _f.Eval("return 1 + 1"));
    }
}
