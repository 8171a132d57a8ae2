namespace Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Static_call_works()
    {
        using var f = new LuaFixture();
        Assert.Equal(5L, f.Eval("return Calc.Add(2, 3)"));
    }
}
