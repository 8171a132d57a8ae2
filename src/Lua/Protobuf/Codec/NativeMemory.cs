using System.Buffers;

namespace LuaBinding.Protobuf.Codec;

/// <summary>A reusable Memory over native bytes (a Lua string), so the coded stream can copy it without a managed copy first.</summary>
internal sealed unsafe class NativeMemory : MemoryManager<byte>
{
    private byte* _pointer;
    private int _length;

    public ReadOnlyMemory<byte> Wrap(ReadOnlySpan<byte> pinnedBytes)
    {
        fixed (byte* p = pinnedBytes) _pointer = p;
        _length = pinnedBytes.Length;
        return Memory;
    }

    public override Span<byte> GetSpan() => new(_pointer, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
