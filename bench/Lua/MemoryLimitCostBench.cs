/*
 * Builds three script runtimes that load the same Lua source and run the same loops. GlobalSetup
 * creates them and checks the allocators that the managed and native ones report. Runtime's
 * constructor keeps a fixed order: choose the allocator, start the state, register pb and cjson,
 * hand over the schema, run the Setup script and fetch its global functions. A benchmark method
 * then only picks a runtime and one of those functions, so loading and encoding stay outside the
 * measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Bench.Protobuf;
using Google.Protobuf;
using LuaBinding;

namespace Bench.Lua;

/// <summary>
/// What the memory limit costs allocation-heavy work, all in one run: three runtimes of the same
/// library that differ only in their allocator. Plain (the baseline) runs on Lua's own allocator
/// without a limit, Managed keeps the limit with the managed allocator (every Lua allocation enters
/// managed code), Native keeps it with the native one the build ships. Each benchmark runs a Lua
/// loop of 1,000 operations: a table constructor, <c>cjson.decode</c> of a game message and
/// <c>pb.decode</c> of the message PbCodecBench uses, and the baselines those benchmarks compare the
/// decoders with (Lua building the same tables), so each decoder's ratio to its baseline can be
/// read per allocator too.
/// </summary>
// A shared machine is noisy: more iterations, and read the medians.
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MemoryLimitCostBench
{
    /// <summary>
    /// Both the count passed to the Lua loop and OperationsPerInvoke, which must stay equal:
    /// BenchmarkDotNet divides an invocation's time by it, so 1 ms is reported as 1 us per
    /// operation.
    /// </summary>
    private const int Loops = 1000;

    /// <summary>
    /// Needs pb and cjson registered and the global schema set before it runs. json_text stays
    /// global so that the host can read its length, while text, data and the two builders are
    /// locals that the loops capture. build_json is a loaded chunk whose call returns a new table,
    /// so json_build and proto_build both pay for fresh tables on every pass.
    /// </summary>
    private const string Setup = """
        local cjson = require('cjson')
        local pb = require('pb')
        assert(pb.load(schema))
        local message = {
          cmd = "battle_result", seq = 18231, ok = true, ts = 1718035200123,
          player = { id = 100042, name = "Lina", level = 57, exp = 1234567, pos = { x = 1024.5, y = -88.25, z = 0 } },
          rewards = { { item = 3001, count = 5, bound = true }, { item = 3002, count = 1, bound = false } },
          units = { { id = 1, hp = 1200, buffs = { 11, 12, 13 } }, { id = 2, hp = 850, buffs = {} } },
          chat = { "gg", "well played", "again?" },
          note = "Season 7, week 3: double drop rates on all raid bosses until Sunday.",
        }
        json_text = cjson.encode(message)
        local text = json_text
        local data = pb.encode("bench.Player", { id = 1234567, name = "player-one", level = 42, hp = 98.5, online = true,
          pos = { x = 120, y = -45 }, items = { 1, 2, 3, 4, 5, 6, 7, 8 }, buffs = { { x = 1, y = 2 }, { x = 3, y = 4 } } })
        -- The baselines of CJsonBenchmarks and PbCodecBench: Lua building the same tables from a constructor.
        local build_json = load('return ' .. [==[
          { cmd = "battle_result", seq = 18231, ok = true, ts = 1718035200123,
            player = { id = 100042, name = "Lina", level = 57, exp = 1234567, pos = { x = 1024.5, y = -88.25, z = 0 } },
            rewards = { { item = 3001, count = 5, bound = true }, { item = 3002, count = 1, bound = false } },
            units = { { id = 1, hp = 1200, buffs = { 11, 12, 13 } }, { id = 2, hp = 850, buffs = {} } },
            chat = { "gg", "well played", "again?" },
            note = "Season 7, week 3: double drop rates on all raid bosses until Sunday." }
          ]==])
        local function build_pb()
          return { id = 1234567, name = "player-one", level = 42, hp = 98.5, online = true,
                   pos = { x = 120, y = -45 }, items = { 1, 2, 3, 4, 5, 6, 7, 8 }, buffs = { { x = 1, y = 2 }, { x = 3, y = 4 } } }
        end
        function json_build(n) local b = build_json for i = 1, n do b() end end
        function proto_build(n) local b = build_pb for i = 1, n do b() end end
        function tables(n) local t for i = 1, n do t = { i, i, x = i } end return t end
        function json(n) local d = cjson.decode for i = 1, n do d(text) end end
        function proto(n) local d = pb.decode for i = 1, n do d("bench.Player", data) end end
        """;

    private Runtime _plain = null!, _managed = null!, _native = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        // Checked before a runtime is built, since the Native benchmarks would otherwise have
        // nothing of their own to measure.
        if (!LuaMemoryBudget.NativeAvailable) throw new InvalidOperationException("The native allocator was not built: nothing to compare.");
        // Only the callback tells the three apart: it removes the limit, switches to the managed
        // allocator, or does nothing and keeps what a new LuaState starts with, which the check
        // below requires to be the native allocator.
        _plain = new Runtime(state => state.RemoveMemoryLimit());
        _managed = new Runtime(state => state.UseManagedAllocator());
        _native = new Runtime(_ => { });
        Console.WriteLine("// cjson message: " + _plain.State.DoString("return #json_text") + " bytes");
        // A runtime on the wrong allocator would still run and give plausible figures under a
        // misleading name, so setup fails instead.
        if (!_native.State.UsesNativeAllocator || _managed.State.UsesNativeAllocator)
            throw new InvalidOperationException("The runtimes do not run on the allocators they are named after.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.State.Dispose();
        _managed.State.Dispose();
        _native.State.Dispose();
    }

    /// <summary>
    /// The class groups by category, so TablesManaged and TablesNative take their ratio from this
    /// baseline and not from another category's plain run.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("Tables")]
    public void TablesPlain() => _plain.Run(_plain.Tables);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("Tables")]
    public void TablesManaged() => _managed.Run(_managed.Tables);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("Tables")]
    public void TablesNative() => _native.Run(_native.Tables);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("CJsonDecode")]
    public void CJsonDecodePlain() => _plain.Run(_plain.Json);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("CJsonDecode")]
    public void CJsonDecodeManaged() => _managed.Run(_managed.Json);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("CJsonDecode")]
    public void CJsonDecodeNative() => _native.Run(_native.Json);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("CJsonBuild")]
    public void CJsonBuildPlain() => _plain.Run(_plain.JsonBuild);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("CJsonBuild")]
    public void CJsonBuildManaged() => _managed.Run(_managed.JsonBuild);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("CJsonBuild")]
    public void CJsonBuildNative() => _native.Run(_native.JsonBuild);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("PbBuild")]
    public void PbBuildPlain() => _plain.Run(_plain.ProtoBuild);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("PbBuild")]
    public void PbBuildManaged() => _managed.Run(_managed.ProtoBuild);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("PbBuild")]
    public void PbBuildNative() => _native.Run(_native.ProtoBuild);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("PbDecode")]
    public void PbDecodePlain() => _plain.Run(_plain.Proto);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("PbDecode")]
    public void PbDecodeManaged() => _managed.Run(_managed.Proto);

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("PbDecode")]
    public void PbDecodeNative() => _native.Run(_native.Proto);

    private sealed class Runtime
    {
        public Runtime(Action<LuaState> allocator)
        {
            var reader = new LuaFileReader();
            LuaBaseScripts.AddTo(reader);
            State = new LuaState(reader);
            // Chosen before the runtime starts, so the libraries and the loops live on that allocator.
            allocator(State);
            State.Start();
            // Setup calls require for both libraries, so they are stored by name in the loaded
            // table first. Its index is kept in loaded because each opened library lies above it
            // on the stack until SetField pops it; the final Pop removes the table itself.
            State.PushLoadedTable();
            int loaded = State.Top;
            State.OpenLibrary(LuaLibrary.Pb);
            State.SetField(loaded, "pb");
            State.OpenLibrary(LuaLibrary.CJson);
            State.SetField(loaded, "cjson");
            State.Pop(1);
            // The schema is binary protobuf data, so it goes in as an argument to a small Lua
            // function that stores it in a global, not as source text. This has to precede the
            // Setup script, whose pb.load reads that global.
            var setup = (LuaFunctionHandle)State.DoString("return function(s) schema = s end", "bench.lua")!;
            setup.Call(PbCodecBench.Schema().ToByteArray());
            State.DoString(Setup, "memorybench.lua");
            // Looked up by global name, so the names must match the functions in Setup; the ! does
            // not check for a missing one.
            Tables = State.GetFunction("tables")!;
            Json = State.GetFunction("json")!;
            Proto = State.GetFunction("proto")!;
            JsonBuild = State.GetFunction("json_build")!;
            ProtoBuild = State.GetFunction("proto_build")!;
        }

        public LuaState State { get; }

        public LuaFunctionHandle Tables { get; }

        public LuaFunctionHandle Json { get; }

        public LuaFunctionHandle Proto { get; }

        public LuaFunctionHandle JsonBuild { get; }

        public LuaFunctionHandle ProtoBuild { get; }

        /// <summary>
        /// The calls must keep this order: the pushed count becomes the loop's n, and the loop's
        /// result is not read. Only f decides which runtime is timed, so a handle taken from
        /// another Runtime would measure that one.
        /// </summary>
        public void Run(LuaFunctionHandle f)
        {
            f.BeginPCall();
            f.Push(Loops);
            f.PCall();
            f.EndPCall();
        }
    }
}
