using Engine;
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

    [Theory]
    [InlineData("w.Child")]
    [InlineData("w:GetChild()")]
    public void A_returned_host_object_is_the_userdata_the_script_already_holds(string read)
    {
        _f.Run("w = Widget() w.Child = Widget('c') held = w.Child read = function() return " + read + " end");
        Assert.Equal(true, _f.Eval("local a = read() return rawequal(a, held) and a == held"));
        // Once the held userdata is collected, the next result is a new userdata of the same object.
        _f.Run("held = nil collectgarbage() collectgarbage()");
        Assert.Equal("c", _f.Eval("return read().Name"));
        Assert.Equal(true, _f.Eval("return rawequal(read(), w.Child) and rawequal(read(), w:GetChild())"));
    }

    [Fact]
    public void Many_objects_keep_their_identity_while_others_are_collected()
    {
        int before = _f.State.LiveObjectCount;
        // Every other widget is dropped and every child userdata too: removals happen all over the
        // identity map while the kept widgets stay found; their children come back as new userdata.
        _f.Run("""
            kept = {}
            for i = 1, 3000 do
              local w = Widget('w' .. i) w.Child = Widget('c' .. i)
              local c = w.Child
              if i % 2 == 0 then kept[#kept + 1] = w end
            end
            collectgarbage() collectgarbage()
            """);
        Assert.Equal(before + 1500, _f.State.LiveObjectCount);
        Assert.Equal(true, _f.Eval("""
            for i, w in ipairs(kept) do
              local c = w:GetChild()
              if not rawequal(c, w.Child) or c.Name ~= 'c' .. (2 * i) then return false end
            end
            return true
            """));
        _f.Run("kept = nil collectgarbage() collectgarbage()");
        Assert.Equal(before, _f.State.LiveObjectCount);
    }

    [Fact]
    public void Runtimes_side_by_side_find_their_own_objects()
    {
        var other = new LuaFixture();
        foreach (LuaFixture f in new[] { _f, other })
        {
            f.Eval("return function(w) held = w end").As<LuaFunctionHandle>().Call(new Widget("w") { Child = new Widget("c") });
            Assert.Equal(true, f.Eval("return rawequal(held.Child, held:GetChild()) and held:GetChild().Name == 'c'"));
        }
        other.Dispose();
        Assert.Equal(true, _f.Eval("return rawequal(held.Child, held:GetChild()) and held.Child.Name == 'c'"));
    }

    [Theory]
    [InlineData("w.Owner")]
    [InlineData("w:GetOwner()")]
    public void A_destroyed_engine_object_returned_again_reads_as_nil(string read)
    {
        using var e = new EngineFixture();
        var owner = new SceneObject("Owner");
        e.Lua.Eval("return function(x) w = x held = " + read + " end").As<LuaFunctionHandle>().Call(new Widget { Owner = owner });
        Assert.Equal(true, e.Lua.Eval("return rawequal(" + read + ", held) and held.Name == 'Owner'"));
        EngineObject.Destroy(owner);
        e.Step();
        Assert.Equal(true, e.Lua.Eval("return " + read + " == nil and IsNil(held)"));
    }

    [Fact]
    public void Boxed_structs_compare_by_value()
    {
        Assert.Equal(true, _f.Eval("return Point2(1, 2) == Point2(1, 2)"));
        Assert.Equal(false, _f.Eval("return Point2(1, 2) == Point2(2, 1)"));
    }
}
