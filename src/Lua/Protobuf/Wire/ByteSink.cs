using System.Runtime.CompilerServices;

namespace LuaBinding.Protobuf.Wire;

/// <summary>
/// A growable, reusable byte array that <see cref="PbWriter"/> writes into. Its growth counts against
/// the memory limit of the runtime it is attached to (<see cref="Attach"/>) until <see cref="Settle"/>.
/// </summary>
internal sealed class ByteSink
{
    /// <summary>The largest array kept once the sink is settled.</summary>
    public const int KeptCapacity = 64 * 1024;

    private byte[] _data;
    private int _length;
    private MemoryHold _hold;

    public ByteSink(int capacity = 256) => _data = new byte[capacity];

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    public ReadOnlyMemory<byte> Memory => _data.AsMemory(0, _length);

    public byte[] RawArray => _data;

    public int Length => _length;

    public void Clear() => _length = 0;

    /// <summary>Empties the sink and gives its memory back.</summary>
    public void Release()
    {
        _length = 0;
        if (_data.Length > 256) _data = new byte[256];
        _hold.Release();
    }

    /// <summary>Counts the sink's growth against the runtime of <paramref name="L"/>.</summary>
    public void Attach(IntPtr L) => _hold.Attach(L);

    /// <summary>Empties the sink after a call: stops counting, and drops an array grown past <see cref="KeptCapacity"/>.</summary>
    public void Settle()
    {
        _length = 0;
        if (_data.Length > KeptCapacity) _data = new byte[256];
        _hold.Release();
    }

    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    public void Insert(int position, ReadOnlySpan<byte> bytes)
    {
        EnsureCapacity(_length + bytes.Length);
        Array.Copy(_data, position, _data, position + bytes.Length, _length - position);
        bytes.CopyTo(_data.AsSpan(position));
        _length += bytes.Length;
    }

    public void Write(ReadOnlySpan<byte> buffer)
    {
        EnsureCapacity(_length + buffer.Length);
        buffer.CopyTo(_data.AsSpan(_length));
        _length += buffer.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        if (_length == _data.Length) Grow(_length + 1);
        _data[_length++] = value;
    }

    /// <summary>The next <paramref name="count"/> bytes, counted as written; the caller fills them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Take(int count)
    {
        EnsureCapacity(_length + count);
        Span<byte> room = _data.AsSpan(_length, count);
        _length += count;
        return room;
    }

    /// <summary>Room for up to <paramref name="count"/> bytes; <see cref="Advance"/> counts what was used.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Reserve(int count)
    {
        EnsureCapacity(_length + count);
        return _data.AsSpan(_length, count);
    }

    public void Advance(int count) => _length += count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureCapacity(int needed)
    {
        if ((uint)needed > (uint)_data.Length) Grow(needed);
    }

    // Past one array or past the runtime's limit: InsufficientMemoryException ("not enough memory").
    private void Grow(int needed)
    {
        if (needed < 0 || needed > Array.MaxLength) throw LuaMemoryBudget.Exhausted();
        int size = Math.Max(needed, (int)Math.Min(Array.MaxLength, (long)_data.Length * 2));
        // Old and new array both live while the bytes are copied.
        _hold.Resize((long)_data.Length + size);
        Array.Resize(ref _data, size);
        _hold.Resize(size);
    }
}
