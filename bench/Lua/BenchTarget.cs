using LuaBinding;

[assembly: LuaExport(typeof(Bench.Lua.BenchTarget))]

namespace Bench.Lua;

/// <summary>The host side of the call benchmarks: numbers, booleans and host objects in and out.</summary>
public sealed class BenchTarget
{
    public int Total;

    public static int Add(int a, int b) => a + b;

    public int AddTo(int a, bool twice) => Total += twice ? 2 * a : a;

    public BenchTarget Same(BenchTarget other) => other;
}
