using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>One live host object is one userdata; collected userdata free their handles.</summary>
public class IdentityTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_same_host_object_gives_the_same_userdata()
    {
        Assert.Equal(true, _f.Eval("return Widget.Shared == Widget.Shared and rawequal(Widget.Shared, Widget.Shared)"));
        Assert.Equal(true, _f.Eval("local w = Widget() w.Child = Widget() return rawequal(w.Child, w.Child)"));
        Assert.Equal(false, _f.Eval("return Widget() == Widget()"));
    }

    [Fact]
    public void A_host_object_keeps_its_identity_across_calls_from_the_host()
    {
        var w = new Widget();
        _f.Eval("return function(w) first = w end").As<LuaFunctionHandle>().Call(w);
        _f.Eval("return function(w) same = rawequal(first, w) end").As<LuaFunctionHandle>().Call(w);
        Assert.Equal(true, _f.Eval("return same"));
    }

    [Fact]
    public void Collected_userdata_release_their_host_objects_and_can_be_made_again()
    {
        int before = _f.State.LiveObjectCount;
        _f.Run("for i = 1, 1000 do local w = Widget() w.Child = Widget() end collectgarbage() collectgarbage()");
        Assert.Equal(before, _f.State.LiveObjectCount);
        var w = new Widget("again");
        var set = _f.Eval("return function(w) keep = w end").As<LuaFunctionHandle>();
        set.Call(w);
        _f.Run("keep = nil collectgarbage() collectgarbage()");
        set.Call(w);
        Assert.Equal("again", _f.Eval("return keep.Name"));
    }

    [Fact]
    public void Boxed_structs_compare_by_value()
    {
        Assert.Equal(true, _f.Eval("return Point2(1, 2) == Point2(1, 2)"));
        Assert.Equal(false, _f.Eval("return Point2(1, 2) == Point2(2, 1)"));
    }
}
