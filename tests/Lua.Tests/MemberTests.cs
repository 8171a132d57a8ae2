using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>Instance members: constructors, properties, fields, inheritance, structs, events and handler fields.</summary>
public class MemberTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("return Widget().Name", "widget")]
    [InlineData("return Widget('门').Name", "门")]
    [InlineData("return Widget.New('a', 3):Describe()", "a:3")]
    [InlineData("return Widget('a', 3):Describe('>')", ">a")]
    [InlineData("local w = Widget('a', 3) w:Grow() return w:Grow(5)", 9L)]
    [InlineData("local w = Widget() w.Size = 4 return w.ReadOnlySize", 4L)]
    [InlineData("local w = Widget() w.Name = '新' return w.Name", "新")]
    [InlineData("return Widget().Id", 7L)]
    [InlineData("return Gadget():Kind()", "gadget")]
    [InlineData("local g = Gadget() g:Grow(2) return g.Name .. g.Size .. g.Power", "gadget23")]
    [InlineData("local w = Widget() w.Child = Gadget() return w.Child:Kind()", "gadget")]
    [InlineData("return Widget().Child == nil", true)]
    [InlineData("return Widget().NoSuchMember == nil", true)]
    [InlineData("local p = Point2(3, 4) return p.Length2", 25L)]
    [InlineData("local p = Point2(3, 4) p.X = 1 return p.Length2 .. tostring(p)", "17(1,4)")]
    [InlineData("local c = HostCounter() c:Hit() c:Add(2, true) return c.Count", 5L)]
    [InlineData("local c = HostCounter() c:Touch(Widget('w', 6)) return c.Count", 6L)]
    [InlineData("return tostring(Widget.Shared)", "Lua.Tests.Fixtures.Widget")]
    public void Members_behave_as_in_the_host(string code, object? expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    // The first method lookup gives an instance a metatable of its own that caches its methods:
    // everything else must read as before, and other instances must not see its cache.
    [Theory]
    [InlineData("local w = Widget('a', 3) w:Grow() local s = w.Size w:Grow(5) return s .. ',' .. w.Size", "4,9")]
    [InlineData("local w = Widget() w:Grow() w.Size = 4 w.Name = 'n' return w:Describe() .. w.ReadOnlySize", "n:44")]
    [InlineData("local a, b = Widget('a', 1), Widget('b', 2) a:Grow() return b:Describe() .. a:Describe('>') .. a:Describe()", "b:2>aa:2")]
    [InlineData("local w = Widget() w:Grow() return tostring(w) .. tostring(w == w) .. tostring(w == Widget())", "Lua.Tests.Fixtures.Widget" + "truefalse")]
    [InlineData("local w = Widget() w.Child = Widget('c') w:GetChild():Grow() return rawequal(w.Child, w:GetChild()) and w.Child.Size == 1", true)]
    [InlineData("local w = Widget() w:Grow() return w.NoSuchMember == nil and w.Grow == Widget().Grow", true)]
    [InlineData("local g = Gadget() g:Grow() g.Power = 5 return g:Kind() .. g.Power .. Widget():Kind()", "gadget5widget")]
    [InlineData("local p = Point2(3, 4) local d = p:Dot(Point2(1, 2)) p.X = 1 return d .. ',' .. p:Dot(p) .. ',' .. p.Length2", "11,17,17")]
    public void An_instance_keeps_its_members_after_its_first_method_call(string code, object? expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    [Theory]
    [InlineData("Widget().Id = 3", "Failed to set 'Widget.Id': no such writable member.")]
    [InlineData("Widget().ReadOnlySize = 3", "Failed to set 'Widget.ReadOnlySize': no such writable member.")]
    [InlineData("local w = Widget() w:Grow() w.Id = 3", "Failed to set 'Widget.Id': no such writable member.")]
    [InlineData("HostCounter().Count = 3", "Failed to set 'HostCounter.Count': no such writable member.")]
    [InlineData("Calc.Nope = 1", "Failed to set 'Calc.Nope': no such writable static member.")]
    public void Writing_what_cannot_be_written_fails_at_the_script_line(string code, string message)
    {
        LuaException e = _f.Fails(code);
        Assert.Equal("test.lua:1: " + message, e.Message);
    }

    [Fact]
    public void Events_take_lua_functions_and_remove_them_again()
    {
        var w = new Widget();
        _f.Eval("return function(w) seen = {} local f = function(v) seen[#seen + 1] = v end handler = f w:add_Changed(f) w:add_Changed(f) end")
            .As<LuaFunctionHandle>().Call(w);
        w.Change(5);
        Assert.Equal(2L, _f.Eval("return #seen"));
        Assert.Equal(2, w.ChangedHandlers);
        _f.Eval("return function(w) w:remove_Changed(handler) w:remove_Changed(handler) w:remove_Changed(function() end) end")
            .As<LuaFunctionHandle>().Call(w);
        Assert.Equal(0, w.ChangedHandlers);
        w.Change(6);
        Assert.Equal(2L, _f.Eval("return #seen"));
    }

    [Fact]
    public void A_handler_field_holds_one_lua_function_and_gives_it_back()
    {
        var w = new Widget();
        _f.Eval("return function(w) f1 = function(who) clicked = who end w.OnClick = f1 end").As<LuaFunctionHandle>().Call(w);
        w.Click("李雷");
        Assert.Equal("李雷", _f.Eval("return clicked"));
        Assert.NotNull(w.OnClick);
        _f.Eval("return function(w) same = w.OnClick == f1 w.OnClick = nil end").As<LuaFunctionHandle>().Call(w);
        Assert.Equal(true, _f.Eval("return same"));
        Assert.Null(w.OnClick);
    }

    [Fact]
    public void A_delegate_that_outlives_its_runtime_does_nothing()
    {
        var w = new Widget();
        var f = new LuaFixture();
        f.Eval("return function(w) w.OnClick = function() error('must not run') end end").As<LuaFunctionHandle>().Call(w);
        f.Dispose();
        w.Click("late");
        Assert.NotNull(w.OnClick);
    }
}

internal static class TestExtensions
{
    public static T As<T>(this object? value) => Assert.IsType<T>(value);
}
