using Google.Protobuf;
using Lua.Tests.Protobuf.GeneratedGroups;

namespace Lua.Tests.Protobuf;

/// <summary>proto2 groups read from and written back to the bytes Google.Protobuf writes.</summary>
public sealed class PbGroupTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, Inventory> Messages => new()
    {
        { "single group", new Inventory { Owner = 7, Slot = new Inventory.Types.Slot { Item = 3001, Label = "sword" }, Tail = 1 } },
        { "nested group", new Inventory { Slot = new Inventory.Types.Slot { Charm = new Inventory.Types.Slot.Types.Charm { Power = -9_000_000_000 } } } },
        { "empty group", new Inventory { Slot = new Inventory.Types.Slot(), Tail = 2 } },
        { "repeated group", new Inventory { Entry = { new Inventory.Types.Entry { Id = 1 }, new Inventory.Types.Entry(), new Inventory.Types.Entry { Id = -5 } } } },
        {
            "group inside a map entry",
            new Inventory { Holders = { ["bag"] = new Holder { Inner = new Holder.Types.Inner { V = 42, Note = "n" } } }, Tail = 3 }
        },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Groups_decode_and_encode_back_byte_identically(string name, Inventory message)
    {
        byte[] bytes = message.ToByteArray();
        _lua.SetBytes("data", bytes);
        byte[] again = _lua.RunBytes("return pb.encode('groups.Inventory', pb.decode('groups.Inventory', data))");
        Assert.True(bytes.AsSpan().SequenceEqual(again), $"{name}: {Convert.ToHexString(bytes)} came back as {Convert.ToHexString(again)}");
        Assert.Equal(message, Inventory.Parser.ParseFrom(again));
    }

    [Theory]
    [InlineData("local t = pb.decode('groups.Inventory', data) return t.slot.item .. t.slot.label .. t.slot.charm.power .. t.owner .. t.tail", "3001sword-900000000071")]
    [InlineData("local t = pb.decode('groups.Inventory', data) return #t.entry .. t.entry[1].id .. tostring(t.entry[2].id) .. t.entry[3].id", "31nil-5")]
    [InlineData("local t = pb.decode('groups.Inventory', data) return t.holders.bag.inner.v .. t.holders.bag.inner.note", "42n")]
    public void Groups_decode_to_nested_tables(string code, string expected)
    {
        _lua.SetBytes("data", new Inventory
        {
            Owner = 7,
            Slot = new Inventory.Types.Slot { Item = 3001, Label = "sword", Charm = new Inventory.Types.Slot.Types.Charm { Power = -9_000_000_000 } },
            Entry = { new Inventory.Types.Entry { Id = 1 }, new Inventory.Types.Entry(), new Inventory.Types.Entry { Id = -5 } },
            Holders = { ["bag"] = new Holder { Inner = new Holder.Types.Inner { V = 42, Note = "n" } } },
            Tail = 1,
        }.ToByteArray());
        Assert.Equal(expected, _lua.Run(code));
    }

    [Theory]
    [InlineData("pb.decode('groups.Inventory', '\\19\\24\\1')", "unfinished group 2 at offset 2")]
    [InlineData("pb.decode('groups.Inventory', '\\19\\24\\1\\28')", "unfinished group 2 at offset 2")]
    [InlineData("pb.encode('groups.Inventory', { slot = 5 })", "table expected at field 'slot', got number")]
    // Unknown groups are skipped with the same nesting limit as messages.
    [InlineData("pb.decode('kinds.Point', string.rep('\\43', 150))", "message nesting deeper than 100 levels")]
    public void Broken_groups_are_refused(string code, string message)
    {
        Assert.Contains(message, _lua.Error(code));
    }

    [Fact]
    public void Unknown_groups_are_skipped()
    {
        Assert.Equal(3L, _lua.Run("return pb.decode('kinds.Point', '\\43\\8\\1\\44\\16\\3').y"));
    }
}
