using System.Buffers.Binary;

namespace LuaBinding.Protobuf.Wire;

/// <summary>
/// A read position inside one region of wire data (a message, a packed field, a map entry). A plain
/// value passed by reference, so decoding allocates nothing per region. Reads return false when the
/// region ends before the value does; the caller reports the offset.
/// </summary>
internal struct WireCursor(int start, int end)
{
    public int Position = start;
    public readonly int End = end;

    public readonly bool AtEnd => Position >= End;

    public bool TryVarint(ReadOnlySpan<byte> data, out ulong value)
    {
        int size = VarintCodec.TryRead(data[..End], Position, out value);
        Position += size;
        return size != 0;
    }

    public bool TryFixed32(ReadOnlySpan<byte> data, out uint value)
    {
        if (End - Position < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return true;
    }

    public bool TryFixed64(ReadOnlySpan<byte> data, out ulong value)
    {
        if (End - Position < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(data[Position..]);
        Position += 8;
        return true;
    }
}
