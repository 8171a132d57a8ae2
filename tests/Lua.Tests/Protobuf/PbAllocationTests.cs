namespace Lua.Tests.Protobuf;

/// <summary>A warmed pb.encode / pb.decode makes no managed garbage: scripts call them every frame.</summary>
public sealed class PbAllocationTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Messages => new()
    {
        { "scalars", "{ f_int32 = -5, f_uint64 = 7, f_double = 0.5, f_bool = true, color = 'BLUE' }" },
        { "strings and bytes", "{ f_string = 'player-one', f_bytes = '\\0\\1\\2', tags = { 'a', 'b', '' } }" },
        { "nested messages", "{ point = { x = 1, y = -2 }, inner = { label = 'in', points = { { x = 5 }, { y = 6 } } } }" },
        { "packed fields", "{ packed_int32 = { 1, 2, 3 }, packed_double = { 0.5, 1.5 }, packed_bool = { true, false } }" },
        { "maps", "{ scores = { alice = 10, bob = 0 }, places = { [1] = { x = 1 } }, palette = { [1] = 'GREEN' } }" },
        { "a buffer's bytes", "{ f_bytes = require('pb.buffer').new():pack('v', 300) }" },
    };

    // The same call made 1 and 201 times: what the chunk itself costs cancels out.
    private long AllocatedBy(string loop, int times)
    {
        _lua.Lua.PushInteger(times);
        _lua.Lua.SetGlobal("times");
        long before = GC.GetAllocatedBytesForCurrentThread();
        _lua.Run(loop);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Encoding_and_decoding_a_message_allocates_nothing_per_call(string kind, string message)
    {
        _lua.Run($"msg = {message} data = pb.encode('kinds.AllKinds', msg)");
        foreach (string loop in new[]
                 {
                     "for i = 1, times do pb.encode('kinds.AllKinds', msg) end",
                     "for i = 1, times do pb.decode('kinds.AllKinds', data) end",
                 })
        {
            AllocatedBy(loop, 50);
            long once = AllocatedBy(loop, 1);
            long many = AllocatedBy(loop, 201);
            Assert.True(many - once <= 0, $"{kind}: {loop} allocated {(many - once) / 200.0:0.#} bytes a call");
        }
    }
}
