using Lua.Tests.Protobuf;
using LuaBinding;

namespace Lua.Tests;

/// <summary>
/// Memory the host takes on a script's behalf (cjson's and pb's buffers, decoded values, strings a
/// host function reads) is held to the runtime's limit: past it the script gets "not enough memory",
/// the host has allocated about the limit at most, and nothing stays held or counted after the call.
/// </summary>
public class HostMemoryTests
{
    private const long Limit = 64L << 20;

    // S is 8 MiB; each case asks the host for far more than the 64 MiB limit leaves.
    public static TheoryData<string, string> PastTheLimit => new()
    {
        { "cjson.encode of one string twelve times", "return #cjson.encode({ S, S, S, S, S, S, S, S, S, S, S, S })" },
        { "cjson.safe.encode of the same", "return #require('cjson.safe').encode({ S, S, S, S, S, S, S, S, S, S, S, S })" },
        { "cjson.decode of a million empty objects", "return #cjson.decode('[' .. ('{},'):rep(1 << 20) .. '{}]')" },
        { "pb.encode of a repeated string", "return #pb.encode('kinds.AllKinds', { tags = { S, S, S, S, S, S, S, S, S, S, S, S } })" },
        // Nested messages are written in place: the limit is met inside them, while their lengths are still open.
        { "pb.encode of nested messages holding the string", "local n = { name = S } for i = 1, 11 do n = { name = S, next = n } end return #pb.encode('kinds.Node', n)" },
        { "pb.encode of a map whose entries hold the string", "return #pb.encode('kinds.AllKinds', { flags = { [true] = S .. S .. S, [false] = S .. S .. S } })" },
        { "pb.decode of a packed field of 8 Mi values", "return #pb.decode('kinds.AllKinds', '\\162\\1\\128\\128\\128\\4' .. ('\\1'):rep(8 << 20)).packed_int32" },
        { "a pb.buffer of twelve copies", "return #buffer(S, S, S, S, S, S, S, S, S, S, S, S)" },
        { "pb.buffer.pack of twelve copies", "return #buffer.pack('ssssssssssss', S, S, S, S, S, S, S, S, S, S, S, S)" },
        { "twelve pb.slices kept", "local t = {} for i = 1, 12 do t[i] = slice(S) end return #t" },
    };

    [Theory]
    [MemberData(nameof(PastTheLimit))]
    public void A_host_buffer_past_the_limit_fails_as_not_enough_memory_and_is_given_back(string name, string script)
    {
        using LuaFixture f = Runtime();
        long before = f.State.MemoryInUse;
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        LuaException e = f.Fails(script);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(e.Message.Contains("not enough memory", StringComparison.Ordinal), name + ": " + e.Message);
        Assert.True(allocated < Limit * 3 / 2, $"{name}: the host allocated {allocated >> 20} MiB under a {Limit >> 20} MiB limit");
        f.Run("collectgarbage() collectgarbage()");
        long kept = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        Assert.True(kept < 4 << 20, $"{name}: the host kept {kept >> 20} MiB after the call");
        Assert.True(f.State.MemoryInUse < before + (2 << 20), $"{name}: {(f.State.MemoryInUse - before) >> 10} KiB more in use after the call");
        // The runtime goes on.
        Assert.Equal(8L << 20, f.Eval("return #cjson.decode(cjson.encode(S))"));
    }

    // Each wrapper reads the script's string into a .NET copy (UTF-16 for a string): 20 MiB of text
    // held by a script under a 32 MiB limit leaves no room for it.
    [Theory]
    [InlineData("Calc.Length(S)")]
    [InlineData("Calc.ByteCount(S)")]
    [InlineData("Calc.Echo(S)")]
    public void A_string_handed_to_a_host_function_must_fit_under_the_limit(string call)
    {
        using var f = new LuaFixture();
        f.State.MemoryLimit = 32L << 20;
        f.Run("local p = string.rep('x', 5 << 20) S = p .. p .. p .. p");
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        LuaException e = f.Fails("return " + call);
        Assert.Contains("not enough memory", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 4 << 20, "the host copied the string anyway");
        f.Run("S = string.rep('y', 6000)");
        f.Run("local r = " + call);
    }

    // Under the limit the buffer works as before, is counted while the script holds it and given
    // back once it is collected.
    [Fact]
    public void A_pb_buffer_counts_while_held_and_not_after()
    {
        using LuaFixture f = Runtime();
        f.Run("collectgarbage()");
        long before = f.State.MemoryInUse;
        Assert.Equal(24L << 20, f.Eval("B = buffer(S, S, S) return #B"));
        Assert.InRange(f.State.MemoryInUse - before, 24L << 20, 40L << 20);
        f.Run("B = nil collectgarbage() collectgarbage()");
        Assert.InRange(f.State.MemoryInUse, 1, before + (1 << 20));
    }

    [Fact]
    public void Encoding_under_the_limit_keeps_no_large_buffer_between_calls()
    {
        using LuaFixture f = Runtime();
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(2L * ((8 << 20) + 2) + 3, f.Eval("return #cjson.encode({ S, S })"));
            Assert.Equal((8L << 20) + 6, f.Eval("return #pb.encode('kinds.AllKinds', { tags = { S } })"));
        }
        f.Run("collectgarbage()");
        long kept = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        Assert.True(kept < 4 << 20, $"the encodes kept {kept >> 20} MiB of buffers");
    }

    private static LuaFixture Runtime()
    {
        var f = new LuaFixture();
        f.State.MemoryLimit = Limit;
        f.State.PushLoadedTable();
        int loaded = f.State.Top;
        f.State.OpenLibrary(LuaLibrary.Pb);
        f.State.SetField(loaded, "pb");
        f.State.OpenLibrary(LuaLibrary.CJson);
        f.State.SetField(loaded, "cjson");
        f.State.OpenLibrary(LuaLibrary.CJsonSafe);
        f.State.SetField(loaded, "cjson.safe");
        f.State.Pop(1);
        var load = (LuaFunctionHandle)f.Eval("return function(s) assert(require('pb').load(s)) end")!;
        load.Call(File.ReadAllBytes(PbLuaState.DescriptorSetPath));
        load.Dispose();
        f.Run("""
            pb, buffer, slice = require('pb'), require('pb.buffer'), require('pb.slice')
            cjson = require('cjson')
            S = string.rep('s', 8 << 20)
            collectgarbage()
            """);
        return f;
    }
}
