using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaBinding.Protobuf;

namespace Bench.Protobuf;

/// <summary>pb.encode / pb.decode of a typical game message against building the same table in Lua.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PbCodecBench
{
    private KeraLua.Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        _lua.OpenLibs();
        PbModule.Open(_lua);
        _lua.SetGlobal("pb");
        _lua.PushBuffer(Schema().ToByteArray());
        _lua.SetGlobal("schema");
        Run("""
            assert(pb.load(schema))
            function make()
              return { id = 1234567, name = "player-one", level = 42, hp = 98.5, online = true,
                       pos = { x = 120, y = -45 }, items = { 1, 2, 3, 4, 5, 6, 7, 8 },
                       buffs = { { x = 1, y = 2 }, { x = 3, y = 4 } } }
            end
            msg = make()
            data = pb.encode("bench.Player", msg)
            function build(n) for i = 1, n do make() end end
            function enc(n) for i = 1, n do pb.encode("bench.Player", msg) end end
            function dec(n) for i = 1, n do pb.decode("bench.Player", data) end end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public void BuildTable() => Run("build(1000)");

    [Benchmark]
    public void Encode() => Run("enc(1000)");

    [Benchmark]
    public void Decode() => Run("dec(1000)");

    private void Run(string code)
    {
        if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
    }

    internal static FileDescriptorSet Schema()
    {
        static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
        {
            var f = new FieldDescriptorProto
            {
                Name = name,
                Number = number,
                Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            if (typeName != null) f.TypeName = typeName;
            return f;
        }
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Vec",
            Field = { Field("x", 1, FieldDescriptorProto.Types.Type.Sint32), Field("y", 2, FieldDescriptorProto.Types.Type.Sint32) },
        });
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                Field("id", 1, FieldDescriptorProto.Types.Type.Int64),
                Field("name", 2, FieldDescriptorProto.Types.Type.String),
                Field("level", 3, FieldDescriptorProto.Types.Type.Int32),
                Field("hp", 4, FieldDescriptorProto.Types.Type.Float),
                Field("online", 5, FieldDescriptorProto.Types.Type.Bool),
                Field("pos", 6, FieldDescriptorProto.Types.Type.Message, ".bench.Vec"),
                Field("items", 7, FieldDescriptorProto.Types.Type.Int32, repeated: true),
                Field("buffs", 8, FieldDescriptorProto.Types.Type.Message, ".bench.Vec", repeated: true),
            },
        });
        return new FileDescriptorSet { File = { file } };
    }
}
