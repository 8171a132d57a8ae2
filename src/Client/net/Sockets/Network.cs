using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// The TCP engine: one client connection, or a listening server with its accepted connections. Its I/O
/// completion threads and its sending thread only fill the processor's event queue; a node drains it.
/// </summary>
public sealed partial class Network : IDisposable
{
    private readonly ThreadSafedStack<IOEventArgs> _ioPool = new();
    private readonly BufferManager _bufferManager;
    private readonly MessageProcessor _messageProcessor;
    // Every socket this network opened and has not closed yet, so that discarding the network closes them all.
    private readonly ConcurrentDictionary<Socket, byte> _openSockets = new();
    // Every receive record this network created and has not disposed, pooled or in use.
    private readonly ConcurrentDictionary<IOEventArgs, byte> _records = new();
    private int _disposed;

    public Network(ClientSettings settings, MessageProcessor msgProcessor)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(msgProcessor);
        _bufferManager = new BufferManager(checked(settings.NumIO * settings.BufferSize), settings.BufferSize);
        _messageProcessor = msgProcessor;
    }

    public event NetworkEventCallback? OnAcceptEvent;
    public event NetworkEventCallback? OnConnectEvent;
    public event NetworkEventCallback? OnConnectFailedEvent;
    public event NetworkEventCallback? OnDisconnectEvent;
    public event NetworkEventCallback? OnCloseEvent;

    internal bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Idle receive records, for tests.</summary>
    internal int IdleRecordCount => _ioPool.Count;

    /// <summary>Bytes held by the accumulators of every receive record, pooled or in use (a momentary value).</summary>
    internal long AccumulatorCapacity => _records.Keys.Sum(r => (long)(r.Token?.ReceiveBuffer.Buffer.Length ?? 0));

    /// <summary>Bytes waiting in the accumulators for the rest of their frame (a momentary value).</summary>
    internal long AccumulatorDataBytes => _records.Keys.Sum(r => (long)(r.Token?.ReceiveBuffer.DataBytes ?? 0));

    public void OnAccept(NetworkEventArgs args) => OnAcceptEvent?.Invoke(this, args);

    public void OnConnect(NetworkEventArgs args) => OnConnectEvent?.Invoke(this, args);

    public void OnConnectFailed(NetworkEventArgs args) => OnConnectFailedEvent?.Invoke(this, args);

    public void OnDisconnect(NetworkEventArgs args) => OnDisconnectEvent?.Invoke(this, args);

    public void OnClose(NetworkEventArgs args) => OnCloseEvent?.Invoke(this, args);

    public void InitClient(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    /// <summary>Shuts down both directions of <paramref name="socket"/> and closes it. No event is queued.</summary>
    public void CloseClientSocket(Socket socket)
    {
        if (socket is null)
            throw new ArgumentNullException(nameof(socket), "Socket cannot be null.");
        _openSockets.TryRemove(socket, out _);
        ShutdownAndClose(socket);
        DiscardQueuedSends(socket);
    }

    /// <summary>
    /// Ends the sending thread and closes every socket this network opened. Outstanding operations then
    /// complete with errors; their events go to a queue nobody drains any more.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        StopSendingThread();
        StopListening();
        foreach (var socket in _openSockets.Keys)
            CloseClientSocket(socket);
        while (_ioPool.TryPop(out var idle))
            DisposeRecord(idle);
    }

    private void InitIOPool(int numIO)
    {
        for (var i = 0; i < numIO; i++)
            _ioPool.Push(CreateIOEventArgs());
    }

    private IOEventArgs CreateIOEventArgs()
    {
        var args = new IOEventArgs(IOEventArg_Completed) { Token = new AsyncUserToken() };
        _records.TryAdd(args, 0);
        // Beyond the block's slices a record gets a buffer of its own rather than none, so its receives still work.
        if (!_bufferManager.SetBuffer(args))
            args.SetBuffer(new byte[_bufferManager.BufferSize], 0, _bufferManager.BufferSize);
        return args;
    }

    private void DisposeRecord(IOEventArgs args)
    {
        _records.TryRemove(args, out _);
        args.Dispose();
    }

    private IOEventArgs GetIOEventArgs() => _ioPool.TryPop(out var args) ? args : CreateIOEventArgs();

    private void Track(Socket socket) => _openSockets.TryAdd(socket, 0);

    private static void ShutdownAndClose(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Not connected or already closed: closing below is all that is left to do.
        }
        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // Closing a socket that is already closed is harmless.
        }
    }
}
