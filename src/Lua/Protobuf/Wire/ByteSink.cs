namespace LuaBinding.Protobuf.Wire;

/// <summary>A growable, reusable byte array that a CodedOutputStream flushes into.</summary>
internal sealed class ByteSink : Stream
{
    private byte[] _data;
    private int _length;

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

    private void EnsureCapacity(int needed)
    {
        if (needed <= _data.Length) return;
        if (needed < 0) throw new PbException("Failed to grow a buffer: more than 2 GB.");
        int size = Math.Max(needed, (int)Math.Min(Array.MaxLength, (long)_data.Length * 2));
        Array.Resize(ref _data, size);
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
