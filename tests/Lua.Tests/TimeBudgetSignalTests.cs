/*
 * Checks the watchdog from inside host code: a snippet calls Calc.RunHook, which runs the delegate
 * a test has put in Calc.Hook, and that delegate inspects the state or outlasts the 300 ms budget.
 * The first two tests return at once where the budget is not kept by signal, so there they pass
 * without checking anything. The last one leaves this fixture's state aside and compares the
 * coroutine functions of two other runtimes.
 */
using Lua.Tests.Fixtures;
using LuaBinding;

namespace Lua.Tests;

/// <summary>
/// The signal watchdog's own promises (Linux, where it runs): no hook at all while a call is within its
/// budget, a signal that lands in host code stops the script at its next instruction, and coroutines
/// resumed every way are reached.
/// </summary>
public class TimeBudgetSignalTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public TimeBudgetSignalTests() => _f.State.TimeBudget = TimeSpan.FromMilliseconds(300);

    public void Dispose()
    {
        // The hook is static and outlives this instance, so it is cleared or a later test's
        // RunHook would call into a disposed fixture.
        Calc.Hook = null;
        _f.Dispose();
    }

    private bool BySignal => _f.State.TimeBudgetBySignal;

    [Theory]
    [InlineData("Calc.RunHook()")]
    [InlineData("coroutine.wrap(function() Calc.RunHook() end)()")]
    [InlineData("local co = coroutine.create(function() Calc.RunHook() end) assert(coroutine.resume(co))")]
    public void No_thread_has_a_hook_while_a_call_is_within_its_budget(string code)
    {
        if (!BySignal) return;
        var masks = new List<int>();
        Calc.Hook = () => masks.Add(LuaNative.lua_gethookmask(_f.State.Handle));
        // The loop gives the call 100,000 iterations before the hook looks, so a hook that is only
        // set once a script is under way would show in the mask.
        _f.Run("for i = 1, 1e5 do end " + code);
        // Exactly one zero is expected: an empty list would mean that the host code never ran.
        Assert.Equal([0], masks);
        Assert.Equal(0, LuaNative.lua_gethookmask(_f.State.Handle));
    }

    /// <summary>
    /// In each row the assignment to reached comes right after the host call, so it shows whether
    /// the script got any further. The last two rows catch the first error, through resume or
    /// pcall, so the stop has to strike again in the outer code: the third would otherwise loop for
    /// ever and the fourth would set reached.
    /// </summary>
    [Theory]
    [InlineData("Calc.RunHook() reached = true")]
    [InlineData("coroutine.wrap(function() Calc.RunHook() reached = true end)()")]
    [InlineData("local co = coroutine.create(function() Calc.RunHook() reached = true end) while true do coroutine.resume(co) end")]
    [InlineData("local co = coroutine.wrap(function() coroutine.wrap(function() Calc.RunHook() reached = true end)() end) pcall(co) reached = true")]
    public void A_signal_that_lands_while_host_code_runs_stops_the_script_at_its_next_instruction(string code)
    {
        if (!BySignal) return;
        long before = _f.State.Watchdog.SignalsActed;
        bool expiredInHost = false;
        // Polls until the deadline has passed; the cap of 30 seconds turns a watchdog that never
        // fires into a failed assertion instead of a hang.
        Calc.Hook = () =>
        {
            // The host code runs on past the deadline; the signal lands meanwhile.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!_f.State.TimeBudgetExpired && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
            // Kept in a local because the flag is false again once the call has ended.
            expiredInHost = _f.State.TimeBudgetExpired;
        };
        LuaException e = _f.Fails(code);
        Assert.True(expiredInHost);
        // Compared with the count taken before the call, so the growth ties the stop to a signal
        // and not to some other check.
        Assert.True(_f.State.Watchdog.SignalsActed > before);
        Assert.Contains("script ran too long", e.Message);
        Assert.Null(_f.Eval("return reached"));
        // The expired budget must not carry over into the next call; Lua integers arrive as long,
        // hence 2L.
        Assert.Equal(2L, _f.Eval("return 1 + 1"));
    }

    // The layers over resume and wrap beside a plain Lua state on the same library: results, errors,
    // their line and the function they name, called plainly, through pcall and in a chain.
    [Theory]
    [InlineData("return coroutine.resume(1)")]
    [InlineData("local x = coroutine.resume() return x")]
    [InlineData("return pcall(coroutine.resume, 1)")]
    [InlineData("local x = coroutine.wrap(1) return x")]
    [InlineData("return pcall(coroutine.wrap)")]
    [InlineData("local co = coroutine.create(function(a, b) local c = coroutine.yield(a + b) return c * 2, 'done' end) local r1 = table.pack(coroutine.resume(co, 1, 2)) local r2 = table.pack(coroutine.resume(co, 10)) return r1[2], r2[2], r2[3], coroutine.status(co)")]
    [InlineData("local co = coroutine.create(function() end) coroutine.resume(co) return coroutine.resume(co)")]
    [InlineData("return coroutine.resume(coroutine.running())")]
    [InlineData("local co co = coroutine.create(function() return coroutine.resume(co) end) return coroutine.resume(co)")]
    [InlineData("local co = coroutine.create(function() error('boom') end) return coroutine.resume(co)")]
    [InlineData("local co = coroutine.create(function() error({}) end) local ok, e = coroutine.resume(co) return ok, type(e), coroutine.status(co)")]
    [InlineData("local f = coroutine.wrap(function() error('boom') end) local x = f() return x")]
    [InlineData("local f = coroutine.wrap(function() error('boom', 0) end) return pcall(f)")]
    [InlineData("local f = coroutine.wrap(function() error({}) end) local ok, e = pcall(f) return ok, type(e)")]
    [InlineData("local f = coroutine.wrap(function(...) local n = select('#', ...) while true do n = coroutine.yield(n) end end) return f(1, 2, 3), f(7), f()")]
    [InlineData("local f = coroutine.wrap(function() end) f() local x = f() return x")]
    [InlineData("local f = coroutine.wrap(function() local x <close> = setmetatable({}, {__close = function() closed = true end}) error('e') end) return pcall(f), closed")]
    [InlineData("local f = coroutine.wrap(function() return coroutine.wrap(function() return coroutine.yield(1) end)() end) return f()")]
    [InlineData("return coroutine.resume(coroutine.create(function() return coroutine.isyieldable(), coroutine.status(coroutine.running()) end))")]
    [InlineData("local f = coroutine.wrap(function() local s = 0 for i = 1, 10 do s = s + coroutine.yield(i) end return s end) local v, n = f(), 0 while v and n < 11 do n = n + 1 v = f(v) end return v, n")]
    // Resumes nested past Lua's C-call limit end with its error, not a crash, on both layers.
    [InlineData("local function deep(n) if n == 0 then return 'bottom' end local ok, r = coroutine.resume(coroutine.create(deep), n - 1) return ok and r or ('stopped: ' .. tostring(r)) end return deep(400)")]
    [InlineData("local function deep(n) if n == 0 then return 'bottom' end return coroutine.wrap(deep)(n - 1) end local ok, e = pcall(deep, 400) return ok, e")]
    public void The_coroutine_functions_answer_as_Lua_s_own(string body)
    {
        // The plain runtime supplies the expected answer, so rows state none. For example, the row
        // that resumes with 1, 2 and then 10 should give 3, 20, 'done' and 'dead' on both. Rows
        // that raise a table return its type, since two runtimes cannot share one table. There is
        // no check for signals here, so this runs on every system.
        using var runtimes = new Patterns.PatternRuntimes();
        var (game, reference) = runtimes.Run(body);
        Assert.Equal(reference, game);
    }
}
