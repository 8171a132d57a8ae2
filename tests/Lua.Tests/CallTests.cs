namespace Lua.Tests;

/// <summary>Static calls through the generated wrappers: overloads, defaults, numbers, strings, enums, out parameters.</summary>
public class CallTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("return Calc.Add(2, 3)", 5L)]
    [InlineData("return Calc.Add(1.5, 2)", 4.0)]
    [InlineData("return Calc.Add('a', 'b')", "a+b")]
    [InlineData("return Calc.Add(1, 'b')", "1+b")]
    [InlineData("return Calc.Greet()", "你好 world;")]
    [InlineData("return Calc.Greet('李')", "你好 李;")]
    [InlineData("return Calc.Greet('x', 2)", "你好 x;你好 x;")]
    [InlineData("return Calc.Big(9007199254740993)", 9007199254740993L)]
    [InlineData("return Calc.Area(Shape.Square)", 20L)]
    [InlineData("return Calc.Next(Shape.Circle) == Shape.Square", true)]
    [InlineData("return Shape.Triangle", 7L)]
    [InlineData("return Calc.Answer", 42L)]
    [InlineData("local ok, half = Calc.TryHalf(10) return tostring(ok) .. half", "true5")]
    [InlineData("local ok, half = Calc.TryHalf(7) return tostring(ok) .. half", "false3")]
    [InlineData("return Calc.Reverse('\\1\\2\\0\\3') == '\\3\\0\\2\\1'", true)]
    [InlineData("return Calc.Sum({ 1, 2, 3 })", 6L)]
    [InlineData("return Calc.SumArray({ 4, 5 })", 9L)]
    [InlineData("local t = Calc.Split('甲,乙') return #t .. t[1] .. t[2]", "2甲乙")]
    [InlineData("return Calc.Invoke(function(x) return x * 3 end, 4)", 12L)]
    [InlineData("return Calc.Echo('文本')", "文本")]
    [InlineData("return Calc.Echo(nil)", null)]
    [InlineData("return Calc.Drain(Widget():Steps(3))", "0,1,2")]
    [InlineData("return Calc.Drain(function(...) coroutine.yield() coroutine.yield(Widget()) end)", "next,Lua.Tests.Fixtures.Widget")]
    public void Static_calls_give_the_host_result(string code, object? expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    [Fact]
    public void Static_properties_and_fields_read_and_write()
    {
        _f.Run("Calc.Mode = '模式' Calc.Calls = 0 Calc.Twice(1) Calc.Twice(2)");
        Assert.Equal("模式", Fixtures.Calc.Mode);
        Assert.Equal(2L, _f.Eval("return Calc.Calls"));
    }

    [Fact]
    public void Host_code_turns_lua_functions_into_registered_delegate_types()
    {
        var f = _f.Eval("return function(x) return x + 1 end").As<LuaFunctionHandle>();
        Func<int, int> inc = _f.State.ToDelegate<Func<int, int>>(f);
        Assert.Equal(42, inc(41));
        Assert.Throws<InvalidOperationException>(() => _f.State.ToDelegate<Action<Guid>>(f));
    }

    [Fact]
    public void Utf8_text_round_trips_unchanged()
    {
        Assert.Equal("中文测试🙂", _f.Eval("return Calc.Echo('中文测试🙂')"));
        Assert.Equal(12L, _f.Eval("return #Calc.Echo('中文测试')"));
    }
}
