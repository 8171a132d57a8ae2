namespace Engine.Desktop;

/// <summary>
/// A stretch of font data (one table, or the whole file) read big-endian with bounds checks: a read
/// outside it means the data is damaged, reported as an <see cref="InvalidDataException"/>.
/// </summary>
internal readonly struct FontRegion
{
    private readonly byte[] _data;

    public FontRegion(byte[] data, string name, long start, long length)
    {
        _data = data;
        Name = name;
        Start = start;
        Length = length;
    }

    /// <summary>What the region is, as it reads in an error ("the 'cmap' table").</summary>
    public string Name { get; }
    public long Start { get; }
    public long Length { get; }

    public byte U8(long offset)
    {
        Require(offset, 1);
        return _data[Start + offset];
    }

    public ushort U16(long offset)
    {
        Require(offset, 2);
        long p = Start + offset;
        return (ushort)(_data[p] << 8 | _data[p + 1]);
    }

    public short S16(long offset) => (short)U16(offset);

    public uint U32(long offset)
    {
        Require(offset, 4);
        long p = Start + offset;
        return (uint)(_data[p] << 24 | _data[p + 1] << 16 | _data[p + 2] << 8 | _data[p + 3]);
    }

    /// <summary>Fails unless <paramref name="count"/> bytes from <paramref name="offset"/> lie inside the region.</summary>
    public void Require(long offset, long count)
    {
        if (offset < 0 || count < 0 || offset > Length || count > Length - offset) throw Damaged();
    }

    public FontRegion Slice(long offset, long length)
    {
        Require(offset, length);
        return new FontRegion(_data, Name, Start + offset, length);
    }

    /// <summary>The rest of the region from <paramref name="offset"/>.</summary>
    public FontRegion From(long offset)
    {
        Require(offset, 0);
        return new FontRegion(_data, Name, Start + offset, Length - offset);
    }

    public InvalidDataException Damaged(string? detail = null) =>
        new(Name + " is damaged" + (detail is null ? "" : " (" + detail + ")"));
}
