using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net.Sockets;

public sealed partial class Network
{
    private static int s_liveSendingThreads;

    private readonly AutoResetEvent _sendSignal = new(false);
    private ThreadSafedQueue<NetworkEventArgs>? _catchedMessage;
    private Thread? _messageSendingThread;
    // Set by a completion thread when a connection exists, polled by the sending thread.
    private int _isConnectedToServer;
    // 1 while the sending thread waits for work, so Send signals it only when that helps.
    private int _senderWaiting;
    private volatile int _sendingMessageInterval = 10;
    // Bytes queued and not yet taken by the sending thread, per connection.
    private readonly ConcurrentDictionary<Socket, long> _queuedSendBytes = new();
    private long _maxQueuedSendBytes = DefaultMaxQueuedSendBytes;
    // Set when the sending thread has ended: later messages could never leave, so they are not kept.
    private int _sendingEnded;

    /// <summary>The default of <see cref="MaxQueuedSendBytes"/>: 4 MiB.</summary>
    public const long DefaultMaxQueuedSendBytes = 4L << 20;

    /// <summary>
    /// The most bytes one connection may have waiting for the sending thread. A message that finds this much or more
    /// already waiting fails the connection instead of being queued, so a peer that stops reading cannot grow the
    /// client without bound; below it any frame is taken, so the queue holds at most this plus one frame.
    /// </summary>
    public long MaxQueuedSendBytes
    {
        get => Volatile.Read(ref _maxQueuedSendBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _maxQueuedSendBytes, value);
        }
    }

    /// <summary>Bytes waiting for the sending thread over every connection.</summary>
    internal long QueuedSendBytes => _queuedSendBytes.Values.Sum();

    /// <summary>The sending thread's idle wait in milliseconds; a Send ends the wait at once.</summary>
    public int SendingMessageInterval
    {
        get => _sendingMessageInterval;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _sendingMessageInterval = value;
        }
    }

    /// <summary>Sending threads of all networks that have not ended yet.</summary>
    internal static int LiveSendingThreads => Volatile.Read(ref s_liveSendingThreads);

    /// <summary>Whether a Send ends the sending thread's idle wait; off only to measure what the wake-up saves.</summary>
    internal bool WakeOnSend { get; set; } = true;

    internal int PendingSendCount => _catchedMessage?.Count ?? 0;

    internal bool IsSendingThreadAlive => _messageSendingThread?.IsAlive == true;

    public void InitSyncSendingThread()
    {
        if (_catchedMessage is not null)
            throw new InvalidOperationException("Failed to start the sending thread: it has already been started.");
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _catchedMessage = new ThreadSafedQueue<NetworkEventArgs>();
        _messageSendingThread = new Thread(SendMessage) { IsBackground = true, Name = "Net.Sending" };
        Interlocked.Increment(ref s_liveSendingThreads);
        try
        {
            _messageSendingThread.Start();
        }
        catch
        {
            Interlocked.Decrement(ref s_liveSendingThreads);
            throw;
        }
    }

    /// <summary>Queues a complete frame for <paramref name="socket"/>; without a socket the sending thread drops it.</summary>
    public void Send(Socket? socket, byte[] message)
    {
        if (message is null)
            throw new ArgumentNullException(nameof(message), "Message cannot be null.");
        var queue = _catchedMessage
            ?? throw new InvalidOperationException("Failed to send a message: the sending thread has not been started.");
        var outgoing = new NetworkEventArgs(socket, new RawMessage(message));
        long queued = 0;
        bool overBound;
        // Checked, reserved and queued under the queue's lock: the sending thread ends and clears under it too, so
        // nothing can be queued (and its bytes counted) after it has let go of everything.
        lock (queue)
        {
            if (Volatile.Read(ref _sendingEnded) != 0)
                return;
            overBound = socket is not null && !TryReserveSendBytes(socket, message.Length, out queued);
            if (!overBound)
                queue.Enqueue(outgoing);
        }
        if (overBound)
        {
            Engine.Log.Warning($"Failed to queue a message of {message.Length} bytes for '{DescribePeer(socket!)}': {queued} bytes are still waiting to be sent (limit {MaxQueuedSendBytes}); closing the connection.");
            ReportLoss(socket!);
            CloseClientSocket(socket!);
            return;
        }
        // Pairs with the barrier in WaitForWork: either the sender sees the item or we see it waiting.
        Interlocked.MemoryBarrier();
        if (WakeOnSend && Volatile.Read(ref _senderWaiting) != 0)
            _sendSignal.Set();
    }

    /// <summary>
    /// Queues a last frame for <paramref name="socket"/> and closes the connection once the sending thread has
    /// written it, the way <see cref="CloseClientSocket(Socket)"/> does: for telling a peer why it is let go.
    /// </summary>
    public void SendAndClose(Socket socket, byte[] message)
    {
        ArgumentNullException.ThrowIfNull(socket);
        Send(socket, message);
        var queue = _catchedMessage!;
        lock (queue)
        {
            if (Volatile.Read(ref _sendingEnded) == 0)
                queue.Enqueue(new NetworkEventArgs(NetworkEventType.Close, socket));
        }
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _senderWaiting) != 0)
            _sendSignal.Set();
    }

    private void SendMessage()
    {
        var queue = _catchedMessage!;
        try
        {
            while (!IsDisposed)
            {
                if (Volatile.Read(ref _isConnectedToServer) == 0)
                {
                    lock (queue)
                    {
                        queue.Clear();
                        _queuedSendBytes.Clear();
                    }
                    WaitForWork(queue);
                    continue;
                }
                if (!queue.TryDequeue(out var outgoing))
                {
                    WaitForWork(queue);
                    continue;
                }
                if (outgoing is { Type: NetworkEventType.Close, Socket: { } closing })
                {
                    CloseClientSocket(closing);
                    continue;
                }
                if (outgoing.Socket is null || outgoing.Message is null)
                    continue;
                ReleaseSendBytes(outgoing.Socket, outgoing.Message.Data.Length);
                if (!SendFrame(outgoing.Socket, outgoing.Message.Data))
                    return;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Failed to run the sending thread: {e}");
        }
        finally
        {
            lock (queue)
            {
                Volatile.Write(ref _sendingEnded, 1);
                queue.Clear();
                _queuedSendBytes.Clear();
            }
            Interlocked.Decrement(ref s_liveSendingThreads);
        }
    }

    private bool TryReserveSendBytes(Socket socket, int length, out long queued)
    {
        queued = _queuedSendBytes.AddOrUpdate(socket, length, (_, q) => q + length) - length;
        if (queued < MaxQueuedSendBytes)
            return true;
        ReleaseSendBytes(socket, length);
        return false;
    }

    private void ReleaseSendBytes(Socket socket, int length)
    {
        if (_queuedSendBytes.AddOrUpdate(socket, 0, (_, q) => q - length) <= 0)
            _queuedSendBytes.TryRemove(new KeyValuePair<Socket, long>(socket, 0));
    }

    /// <summary>Drops what is still queued for a connection that has ended.</summary>
    private void DiscardQueuedSends(Socket socket)
    {
        var queue = _catchedMessage;
        if (queue is null)
            return;
        lock (queue)
        {
            queue.RemoveAll(m => ReferenceEquals(m.Socket, socket));
            _queuedSendBytes.TryRemove(socket, out _);
        }
    }

    /// <summary>Writes one frame; false when the sending thread has to end.</summary>
    private bool SendFrame(Socket socket, byte[] frame)
    {
        try
        {
            var sent = 0;
            while (sent < frame.Length)
                sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            return true;
        }
        catch (SocketException)
        {
            // The message is lost with its connection; a connection that is gone is reported once here.
            if (!socket.Connected)
            {
                ReportLoss(socket);
                CloseClientSocket(socket);
            }
            return true;
        }
        catch (Exception e)
        {
            if (IsDisposed)
                return false;
            // A server keeps serving its other connections; a client's only connection is gone.
            if (IsServer)
                return true;
            Engine.Log.Warning($"Failed to send a message: {e.Message}; the sending thread ends.");
            return false;
        }
    }

    private void WaitForWork(ThreadSafedQueue<NetworkEventArgs> queue)
    {
        Volatile.Write(ref _senderWaiting, 1);
        Interlocked.MemoryBarrier();
        if (queue.Count == 0 && !IsDisposed)
            _sendSignal.WaitOne(SendingMessageInterval);
        Volatile.Write(ref _senderWaiting, 0);
    }

    private void StopSendingThread()
    {
        if (_messageSendingThread is not null)
            _sendSignal.Set();
    }
}
