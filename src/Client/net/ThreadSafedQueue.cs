using System.Diagnostics.CodeAnalysis;

namespace Net;

/// <summary>A FIFO queue whose every operation holds the inner queue's monitor.</summary>
public sealed class ThreadSafedQueue<T> where T : class
{
    private readonly Queue<T> _queue = new();
    // Kept beside the queue so Count can be read without the monitor and still be a fresh value.
    private volatile int _count;

    /// <summary>A momentary value: use it to decide whether to try a removal, then trust TryDequeue.</summary>
    public int Count => _count;

    public void Enqueue(T item)
    {
        if (item is null)
            throw new ArgumentNullException(nameof(item), "Items added to a ThreadSafedQueue cannot be null.");
        lock (_queue)
        {
            _queue.Enqueue(item);
            _count = _queue.Count;
        }
    }

    /// <summary>Appends several items under one hold of the monitor, so no other item lands between them.</summary>
    public void EnqueueRange(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < items.Count; i++)
            if (items[i] is null)
                throw new ArgumentNullException(nameof(items), "Items added to a ThreadSafedQueue cannot be null.");
        lock (_queue)
        {
            foreach (var item in items)
                _queue.Enqueue(item);
            _count = _queue.Count;
        }
    }

    /// <summary>Moves every queued item, oldest first, to the end of <paramref name="into"/>; returns how many.</summary>
    public int DequeueAll(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_queue)
        {
            var moved = _queue.Count;
            while (_queue.TryDequeue(out var item))
                into.Add(item);
            _count = 0;
            return moved;
        }
    }

    public bool TryDequeue([MaybeNullWhen(false)] out T item)
    {
        lock (_queue)
        {
            var found = _queue.TryDequeue(out item);
            _count = _queue.Count;
            return found;
        }
    }

    // Locked as well: a peek racing a dequeue could otherwise see a slot that was just cleared.
    public bool TryPeek([MaybeNullWhen(false)] out T item)
    {
        lock (_queue)
            return _queue.TryPeek(out item);
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
            _count = 0;
        }
    }
}
