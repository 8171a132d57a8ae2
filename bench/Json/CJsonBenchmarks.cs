using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using LuaBinding.Json;

namespace Bench.Json;

/// <summary>
/// cjson encode/decode of a typical ~1 KB game message, against System.Text.Json doing the same
/// work on the same text (a DOM parse, and writing that DOM back out), and against Lua building
/// the decoded tables itself.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CJsonBenchmarks
{
    private const int Loops = 100;

    private const string MessageLua = """
        return {
          cmd = "battle_result", seq = 18231, ok = true, ts = 1718035200123,
          player = { id = 100042, name = "Lina \"Fire\" / Mage", level = 57, exp = 1234567, vip = 3,
                     pos = { x = 1024.5, y = -88.25, z = 0 }, guild = cjson.null },
          rewards = {
            { item = 3001, count = 5, bound = true }, { item = 3002, count = 1, bound = false },
            { item = 4100, count = 250, bound = true }, { item = 5005, count = 2, bound = false },
          },
          stats = { dmg = 98231.75, heal = 1203.5, crit = 0.3125, kills = 12, deaths = 3, assists = 17 },
          units = {
            { id = 1, hp = 1200, mp = 300, buffs = { 11, 12, 13 } },
            { id = 2, hp = 850, mp = 0, buffs = {} },
            { id = 3, hp = 0, mp = 120, buffs = { 21 } },
            { id = 4, hp = 3300, mp = 75, buffs = { 31, 32 } },
          },
          chat = { "gg", "well played \u{1F44D}", "again?", "ready \n set" },
          flags = { true, false, true, true, false },
          note = "Season 7, week 3: double drop rates on all raid bosses until Sunday.",
        }
        """;

    private KeraLua.Lua _lua = null!;
    private byte[] _text = null!;
    private JsonDocument _document = null!;
    private readonly ReusedMemoryStream _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        _lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        _lua.OpenLibs();
        CJsonModule.Open(_lua);
        Run("cjson = require 'cjson'", 0);
        _lua.PushString(MessageLua);
        _lua.SetGlobal("message_source");
        Run(MessageLua, 1);
        _lua.SetGlobal("message");
        Run("text = cjson.encode(message)", 0);
        _lua.GetGlobal("text");
        _text = _lua.ToBuffer(-1);
        _lua.Pop(1);
        _document = JsonDocument.Parse(_text);
        Run($$"""
            function encode_loop() local e = cjson.encode for i = 1, {{Loops}} do e(message) end end
            function decode_loop() local d = cjson.decode for i = 1, {{Loops}} do d(text) end end
            build_message = load(message_source)
            function build_loop() local b = build_message for i = 1, {{Loops}} do b() end end
            """, 0);
        Console.WriteLine($"// message: {_text.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _document.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("Encode")]
    public void SystemTextJsonWrite()
    {
        for (int i = 0; i < Loops; i++)
        {
            _sink.Position = 0;
            using var writer = new Utf8JsonWriter(_sink);
            _document.WriteTo(writer);
        }
    }

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("Encode")]
    public void CJsonEncode() => CallGlobal("encode_loop");

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops), BenchmarkCategory("Decode")]
    public void SystemTextJsonParse()
    {
        for (int i = 0; i < Loops; i++) JsonDocument.Parse(_text).Dispose();
    }

    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("Decode")]
    public void CJsonDecode() => CallGlobal("decode_loop");

    // The floor for any decoder: Lua building the same tables from a compiled constructor.
    [Benchmark(OperationsPerInvoke = Loops), BenchmarkCategory("Decode")]
    public void LuaConstructor() => CallGlobal("build_loop");

    private void CallGlobal(string name)
    {
        _lua.GetGlobal(name);
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    private void Run(string code, int results)
    {
        if (_lua.LoadString(code) != LuaStatus.OK || _lua.PCall(0, results, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Failed to set up the cjson benchmark: " + _lua.ToString(-1));
    }

    /// <summary>A reusable in-memory sink so the baseline measures writing, not allocating streams.</summary>
    private sealed class ReusedMemoryStream : MemoryStream
    {
        public ReusedMemoryStream() : base(4096) { }
    }
}
