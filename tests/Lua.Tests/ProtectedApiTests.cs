using LuaBinding;

namespace Lua.Tests;

/// <summary>The protected forms of API calls that can raise: same results as Lua's own, no long jump.</summary>
public class ProtectedApiTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Walks the global table T, running the change after the first step; returns every step's result.
    private List<int> Walk(string setup, string change)
    {
        _f.Run("T = {} " + setup);
        IntPtr L = _f.State.Handle;
        int top = LuaNative.lua_gettop(L);
        var steps = new List<int>();
        LuaNative.PushGlobals(L);
        LuaNative.PushString(L, "T");
        LuaNative.lua_rawget(L, -2);
        int t = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        bool changed = false;
        int step;
        while ((step = ProtectedApi.Next(L, t)) > 0)
        {
            steps.Add(step);
            LuaNative.lua_pop(L, 1);
            if (!changed)
            {
                changed = true;
                _f.Run(change);
            }
        }
        steps.Add(step);
        Assert.Equal(t, LuaNative.lua_gettop(L));
        LuaNative.lua_settop(L, top);
        return steps;
    }

    [Fact]
    public void A_table_walk_meets_every_key_and_ends_with_zero()
    {
        Assert.Equal([1, 1, 1, 1, 0], Walk("T[1] = 1 T[2] = 2 T.a = 3 T.b = 4", "x = 1"));
    }

    [Fact]
    public void Clearing_fields_during_a_walk_is_allowed_as_in_Lua()
    {
        // Cleared keys stay as dead entries that next still accepts.
        List<int> steps = Walk("for i = 1, 6 do T['k' .. i] = i end", "for k in pairs(T) do T[k] = nil end");
        Assert.Equal(0, steps[^1]);
    }

    [Fact]
    public void A_key_gone_after_a_rehash_ends_the_walk_with_an_error_instead_of_raising()
    {
        List<int> steps = Walk("for i = 1, 6 do T['k' .. i] = i end", "for k in pairs(T) do T[k] = nil end for i = 1, 100 do T['n' .. i] = i end");
        Assert.Equal([1, -1], steps);
    }
}
