using Net.Sockets;

namespace Net;

/// <summary>
/// Cuts one block of bytes into equal slices for the receive records, so that receives never allocate.
/// Not locked: the network uses it only while it sets up and from one connect or accept completion at a time.
/// </summary>
public sealed class BufferManager
{
    private readonly int _numBytes;
    private readonly Stack<int> _freeIndexPool = new();
    private byte[]? _buffer;
    private int _currentIndex;

    public BufferManager(int totalBytes, int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        _numBytes = totalBytes;
        BufferSize = bufferSize;
    }

    public int BufferSize { get; private set; }

    public void InitBuffer() => _buffer = new byte[_numBytes];

    /// <summary>Attaches a free slice to <paramref name="args"/>; false when the block is used up.</summary>
    public bool SetBuffer(IOEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (_buffer is null)
            throw new InvalidOperationException("Failed to hand out a buffer slice: InitBuffer has not been called.");
        if (_freeIndexPool.TryPop(out var offset))
        {
            args.SetBuffer(_buffer, offset, BufferSize);
            return true;
        }
        if (_numBytes - _currentIndex < BufferSize)
            return false;
        args.SetBuffer(_buffer, _currentIndex, BufferSize);
        _currentIndex += BufferSize;
        return true;
    }

    public void FreeBuffer(IOEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _freeIndexPool.Push(args.Offset);
        args.SetBuffer(null, 0, 0);
    }
}
