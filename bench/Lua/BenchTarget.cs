using LuaBinding;

[assembly: LuaExport(typeof(Bench.Lua.BenchTarget))]
[assembly: LuaExport(typeof(Bench.Lua.BenchService))]

namespace Bench.Lua;

/// <summary>The host side of the call benchmarks: numbers, booleans and host objects in and out.</summary>
public sealed class BenchTarget
{
    public int Total;

    public static int Add(int a, int b) => a + b;

    public int AddTo(int a, bool twice) => Total += twice ? 2 * a : a;

    public BenchTarget Same(BenchTarget other) => other;
}

/// <summary>The same instance method on a class with methods only (its metatable indexes a plain table).</summary>
public sealed class BenchService
{
    private int _total;

    public int AddTo(int a, bool twice) => _total += twice ? 2 * a : a;
}
