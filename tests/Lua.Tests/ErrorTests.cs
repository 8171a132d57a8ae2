namespace Lua.Tests;

/// <summary>Errors: argument checks name the method and the argument, host exceptions become Lua errors at the script line.</summary>
public class ErrorTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Calc.Twice('x')", "Failed to call 'Calc.Twice': argument 1 'x' expects integer (int), got string.")]
    [InlineData("Calc.Twice(1.5)", "Failed to call 'Calc.Twice': argument 1 'x' expects integer (int), got number.")]
    [InlineData("Calc.Twice(1 << 40)", "Failed to call 'Calc.Twice': argument 1 'x' expects integer (int), got integer.")]
    [InlineData("Calc.Twice()", "Failed to call 'Calc.Twice': argument 1 'x' expects integer (int), got no value.")]
    [InlineData("Calc.Add(1, 2, 3)", "Failed to call 'Calc.Add': no overload takes (integer, integer, integer).")]
    [InlineData("Calc.Greet('a', 1, 2)", "Failed to call 'Calc.Greet': no overload takes (string, integer, integer).")]
    [InlineData("Calc.Add({}, 1)", "Failed to call 'Calc.Add': no overload takes (table, integer).")]
    [InlineData("Calc.Area('round')", "Failed to call 'Calc.Area': argument 1 'shape' expects Shape (number), got string.")]
    [InlineData("HostCounter():Touch(Calc)", "Failed to call 'HostCounter.Touch': argument 1 'w' expects Widget, got table.")]
    [InlineData("HostCounter():Touch(HostCounter())", "Failed to call 'HostCounter.Touch': argument 1 'w' expects Widget, got userdata.")]
    [InlineData("local w = Widget() w.Grow(3)", "Failed to call 'Widget.Grow': self expects Widget, got integer (call it with ':' on a live object).")]
    [InlineData("local w = Widget() w.Size = 'big'", "Failed to call 'Widget.Size': argument 1 'value' expects integer (int), got string.")]
    [InlineData("local w = Widget() w:Grow() w.Grow(3)", "Failed to call 'Widget.Grow': self expects Widget, got integer (call it with ':' on a live object).")]
    [InlineData("local w = Widget() w:Grow() w.Size = 'big'", "Failed to call 'Widget.Size': argument 1 'value' expects integer (int), got string.")]
    [InlineData("Calc.Throw('坏了')", "Failed to call 'Calc.Throw': 坏了")]
    [InlineData("Calc.Invoke(function(x) return 'no' end, 1)", "Failed to call 'Calc.Invoke': Failed to call 'function': its result is not integer (int).")]
    public void A_failed_call_raises_at_the_calling_line(string code, string message)
    {
        LuaException e = _f.Fails("local a = 1\n" + code);
        Assert.Equal("test.lua:2: " + message, e.Message);
    }

    [Fact]
    public void An_error_in_a_registered_script_names_its_path_and_line_and_has_a_traceback()
    {
        _f.Reader.AddCode("Game/Main", "local M = {}\nfunction M.Run()\n  Calc.Throw('boom')\nend\nreturn M");
        LuaException e = _f.Fails("require('Game.Main').Run()");
        Assert.Equal("Game/Main.lua:3: Failed to call 'Calc.Throw': boom", e.Message);
        Assert.Contains("Game/Main.lua:3: in", e.LuaTraceback);
        Assert.Contains("test.lua:1", e.LuaTraceback);
        Assert.StartsWith("stack traceback:", e.StackTrace);
    }

    [Fact]
    public void Scripts_can_catch_host_errors_with_pcall()
    {
        Assert.Equal("false test.lua:1: Failed to call 'Calc.Throw': x",
            _f.Eval("local ok, e = pcall(function() Calc.Throw('x') end) return tostring(ok) .. ' ' .. e"));
    }

    [Fact]
    public void An_error_inside_a_lua_callback_reaches_the_script_that_called_the_host()
    {
        LuaException e = _f.Fails("Calc.Invoke(function(x) error('inner') end, 1)");
        Assert.StartsWith("test.lua:1: Failed to call 'Calc.Invoke': test.lua:1: inner", e.Message);
    }

    [Fact]
    public void A_syntax_error_is_reported_with_the_chunk_name()
    {
        _f.Reader.AddCode("Broken", "local x = = 1");
        LuaException e = _f.Fails("require('Broken')");
        Assert.Contains("Failed to load the module 'Broken': Broken.lua:1:", e.Message);
    }
}
