using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace LuaBinding.Protobuf.Wire;

/// <summary>
/// Writes wire-format values straight into a reusable <see cref="ByteSink"/>: no stream buffer in
/// between and no wrapper object per value, so an encode allocates nothing once the sink has grown.
/// </summary>
internal sealed class PbWriter : IHoldsScriptMemory
{
    private const int MaxVarint = 10;

    private readonly ByteSink _sink;

    public PbWriter(int bufferSize = 1024) => _sink = new ByteSink(bufferSize);

    /// <summary>Everything written so far.</summary>
    public ReadOnlyMemory<byte> Written => _sink.Memory;

    public ReadOnlySpan<byte> WrittenSpan => _sink.Span;

    public int Length => _sink.Length;

    public void Reset() => _sink.Clear();

    /// <summary>Empties the writer and gives its memory back (a script's buffer: delete, or collected).</summary>
    public void Release() => _sink.Release();

    public void ReleaseScriptMemory() => Release();

    /// <summary>Counts the writer's growth against the runtime of <paramref name="L"/>.</summary>
    public void Attach(IntPtr L) => _sink.Attach(L);

    /// <summary>Empties the writer after a call; see <see cref="ByteSink.Settle"/>.</summary>
    public void Settle() => _sink.Settle();

    public void Truncate(int length) => _sink.Truncate(length);

    public void AppendRaw(ReadOnlySpan<byte> bytes) => _sink.Write(bytes);

    /// <summary>Inserts the varint length of everything from <paramref name="start"/> on, at <paramref name="start"/>.</summary>
    public void InsertLength(int start)
    {
        int length = _sink.Length - start;
        Span<byte> varint = stackalloc byte[MaxVarint];
        int n = VarintCodec.Write(varint, (ulong)length);
        _sink.Insert(start, varint[..n]);
    }

    /// <summary>
    /// Starts a length-delimited value written in place: one byte is kept for its length, which
    /// <see cref="EndLength"/> fills in (moving the value up when the length needs more bytes).
    /// </summary>
    public int BeginLength()
    {
        _sink.WriteByte(0);
        return _sink.Length;
    }

    public void EndLength(int start)
    {
        int length = _sink.Length - start;
        if (length < 0x80)
        {
            _sink.RawArray[start - 1] = (byte)length;
            return;
        }
        Span<byte> varint = stackalloc byte[MaxVarint];
        int n = VarintCodec.Write(varint, (ulong)length);
        _sink.Insert(start, varint[1..n]);
        varint[..1].CopyTo(_sink.RawArray.AsSpan(start - 1));
    }

    /// <summary>Writes a length-delimited field value (length then bytes).</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteLength(bytes.Length);
        _sink.Write(bytes);
    }

    public void WriteTag(int number, WireFormat.WireType wire) => WriteRawVarint((uint)number << 3 | (uint)wire);

    public void WriteLength(int length) => WriteRawVarint((uint)length);

    public void WriteBool(bool value) => _sink.WriteByte(value ? (byte)1 : (byte)0);

    // Negative 32-bit values are sign-extended to ten bytes, as the wire format asks.
    public void WriteInt32(int value) => WriteRawVarint(unchecked((ulong)(long)value));

    public void WriteEnum(int value) => WriteInt32(value);

    public void WriteUInt32(uint value) => WriteRawVarint(value);

    public void WriteSInt32(int value) => WriteRawVarint(unchecked((uint)((value << 1) ^ (value >> 31))));

    public void WriteInt64(long value) => WriteRawVarint(unchecked((ulong)value));

    public void WriteUInt64(ulong value) => WriteRawVarint(value);

    public void WriteSInt64(long value) => WriteRawVarint(unchecked((ulong)((value << 1) ^ (value >> 63))));

    public void WriteFixed32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_sink.Take(4), value);

    public void WriteSFixed32(int value) => WriteFixed32(unchecked((uint)value));

    public void WriteFixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(_sink.Take(8), value);

    public void WriteSFixed64(long value) => WriteFixed64(unchecked((ulong)value));

    public void WriteFloat(float value) => WriteFixed32(BitConverter.SingleToUInt32Bits(value));

    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRawVarint(ulong value)
    {
        if (value < 0x80)
        {
            _sink.WriteByte((byte)value);
            return;
        }
        Span<byte> room = _sink.Reserve(MaxVarint);
        _sink.Advance(VarintCodec.Write(room, value));
    }
}
