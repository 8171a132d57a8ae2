namespace LuaBinding.Protobuf.Wire;

/// <summary>
/// A growable, reusable byte array that a CodedOutputStream flushes into. Its growth counts against
/// the memory limit of the runtime it is attached to (<see cref="Attach"/>) until <see cref="Settle"/>.
/// </summary>
internal sealed class ByteSink : Stream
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

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        EnsureCapacity(_length + buffer.Length);
        buffer.CopyTo(_data.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void WriteByte(byte value)
    {
        EnsureCapacity(_length + 1);
        _data[_length++] = value;
    }

    // Past one array or past the runtime's limit: InsufficientMemoryException ("not enough memory").
    private void EnsureCapacity(int needed)
    {
        if (needed <= _data.Length) return;
        if (needed < 0 || needed > Array.MaxLength) throw LuaMemoryBudget.Exhausted();
        int size = Math.Max(needed, (int)Math.Min(Array.MaxLength, (long)_data.Length * 2));
        // Old and new array both live while the bytes are copied.
        _hold.Resize((long)_data.Length + size);
        Array.Resize(ref _data, size);
        _hold.Resize(size);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => Truncate((int)value);
}
