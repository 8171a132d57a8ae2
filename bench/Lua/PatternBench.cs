/*
 * Times six Lua loops over string patterns in two runtimes, one with the host's pattern functions
 * and one with Lua's C functions. Setup starts both with the same script, swaps four entries in
 * the second one's string table, builds a subject text per loop and stores a pair of function
 * handles under the same name. Run uses that name to find both the handle and the text, so a loop,
 * its subject and its benchmarks must agree on it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaBinding;

namespace Bench.Lua;

/// <summary>
/// The host's pattern functions against Lua's own C ones on the same library, in the same run: two
/// runtimes that differ only in the functions in <c>string</c> (the baseline's are put back from a
/// plain state). Typical game patterns on a short line and on a 10 KB text; 100 operations per invoke
/// from a Lua loop.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class PatternBench
{
    private const int Operations = 100;

    /// <summary>
    /// Every loop takes the repeat count and the subject, in the order Run pushes them. Assigning
    /// gsub to the single variable r drops its second result, the match count. In fill, the
    /// captured word is a key into values, so "{count}" becomes "12"; in escape, "$name" becomes
    /// "&lt;name&gt;".
    /// </summary>
    private const string Loops = """
        local values = { name = "Ann", count = 12, item = "sword" }
        function split(n, s) local c = 0 for _ = 1, n do for w in s:gmatch("[^,]+") do c = c + 1 end end return c end
        function trim(n, s) local r for _ = 1, n do r = s:match("^%s*(.-)%s*$") end return r end
        function fill(n, s) local r for _ = 1, n do r = s:gsub("{(%w+)}", values) end return r end
        function escape(n, s) local r for _ = 1, n do r = s:gsub("%$(%w+)", "<%1>") end return r end
        function words(n, s) local c = 0 for _ = 1, n do for w in s:gmatch("%a+") do c = c + 1 end end return c end
        function number(n, s) local a, b for _ = 1, n do a, b = s:find("%d+") end return b end
        """;

    /// <summary>
    /// Zero stands for the short line, where the unit is used once; other values are a length in
    /// characters.
    /// </summary>
    [Params(0, 10 * 1024)]
    public int Size;

    private LuaState _host = null!, _c = null!;
    private KeraLua.Lua _plain = null!;
    private readonly Dictionary<string, (LuaFunctionHandle Host, LuaFunctionHandle C)> _loops = [];
    private readonly Dictionary<string, string> _subjects = [];

    [GlobalSetup]
    public void Setup()
    {
        _plain = new KeraLua.Lua(openLibs: true);
        _host = Start();
        _c = Start();
        // Swapping after the script has loaded still works, because s:find and the like look the
        // method up in the string table at each call.
        UseLuaFunctions(_c);
        Subject("split", "alpha,beta,gamma,delta,epsilon,");
        Subject("trim", "   hello world, how are you   ");
        Subject("fill", "Hi {name}, you have {count} coins and a {item}. ");
        Subject("escape", "Hi $name, you have $count coins. ");
        Subject("words", "the quick brown fox jumps over the lazy dog ");
        Subject("number", "score: ");
        foreach (string name in _subjects.Keys)
            _loops[name] = (_host.GetFunction(name)!, _c.GetFunction(name)!);
    }

    private void Subject(string name, string unit)
    {
        // One repeat more than the division gives makes the text long enough to cut: for "score: "
        // (7 characters) 10240 / 7 + 1 = 1463 repeats give 10241 characters, cut to 10240.
        string text = Size == 0 ? unit : string.Concat(Enumerable.Repeat(unit, Size / unit.Length + 1))[..Size];
        // The trim's spaces and find's number come at the ends, where a long text makes the matcher work.
        if (name == "trim") text = "   " + text.Trim() + "   ";
        // Added after the cut, so the digits survive at the very end and find must pass over
        // everything before them; the short text is "score: 12345", matched at 8 to 12.
        if (name == "number") text += "12345";
        _subjects[name] = text;
    }

    private static LuaState Start()
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        var state = new LuaState(reader);
        state.Start();
        state.DoString(Loops, "bench.lua");
        return state;
    }

    // Puts Lua's own C functions back into the runtime's string table.
    private void UseLuaFunctions(LuaState state)
    {
        // On both stacks a rawget replaces the pushed key with its value, leaving globals, then
        // the string table. In L the name and function follow, so the table is at -3 for rawset,
        // which pops both, and the last pop removes the other two. P is this class's own state, so
        // its whole stack can be cleared.
        IntPtr P = _plain.Handle, L = state.Handle;
        foreach (string name in new[] { "find", "match", "gmatch", "gsub" })
        {
            LuaNative.PushGlobals(P);
            LuaNative.PushString(P, "string");
            LuaNative.lua_rawget(P, -2);
            LuaNative.PushString(P, name);
            LuaNative.lua_rawget(P, -2);
            IntPtr fn = LuaNative.lua_tocfunction(P, -1);
            LuaNative.lua_settop(P, 0);
            LuaNative.PushGlobals(L);
            LuaNative.PushString(L, "string");
            LuaNative.lua_rawget(L, -2);
            LuaNative.PushString(L, name);
            LuaNative.lua_pushcclosure(L, fn, 0);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_pop(L, 2);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _c.Dispose();
        _plain.Dispose();
    }

    private void Run(string name, bool host)
    {
        LuaFunctionHandle f = host ? _loops[name].Host : _loops[name].C;
        f.BeginPCall();
        f.Push(Operations);
        f.Push(_subjects[name]);
        f.PCall();
        f.EndPCall();
    }

    /// <summary>
    /// Grouping by category and parameters gives each Size its own baseline, so SplitHost on the
    /// long text is compared with SplitC on the long text.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("split")] public void SplitC() => Run("split", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("split")] public void SplitHost() => Run("split", true);
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("trim")] public void TrimC() => Run("trim", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("trim")] public void TrimHost() => Run("trim", true);
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("fill")] public void FillTableC() => Run("fill", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("fill")] public void FillTableHost() => Run("fill", true);
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("escape")] public void GsubStringC() => Run("escape", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("escape")] public void GsubStringHost() => Run("escape", true);
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("words")] public void WordsC() => Run("words", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("words")] public void WordsHost() => Run("words", true);
    [Benchmark(Baseline = true, OperationsPerInvoke = Operations), BenchmarkCategory("number")] public void FindC() => Run("number", false);
    [Benchmark(OperationsPerInvoke = Operations), BenchmarkCategory("number")] public void FindHost() => Run("number", true);
}
