using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Net;

/// <summary>A FIFO queue whose every operation holds the inner queue's monitor.</summary>
/// <remarks>
/// The items live in a list read from <c>_head</c> on, so that a batch goes in with one block copy and all items
/// can be handed out by exchanging lists: the monitor is then held for a moment, not for a copy per item.
/// </remarks>
public sealed class ThreadSafedQueue<T> where T : class
{
    // Below this many consumed slots the front is never compacted: the copy would cost more than the space.
    private const int CompactThreshold = 256;

    private List<T> _queue = new();
    // The monitor; _queue itself is exchanged by TakeAll.
    private readonly object _gate = new();
    private int _head;
    // Kept beside the queue so Count can be read without the monitor and still be a fresh value.
    private volatile int _count;

    /// <summary>A momentary value: use it to decide whether to try a removal, then trust TryDequeue.</summary>
    public int Count => _count;

    public void Enqueue(T item)
    {
        if (item is null)
            throw new ArgumentNullException(nameof(item), "Items added to a ThreadSafedQueue cannot be null.");
        lock (_gate)
        {
            _queue.Add(item);
            _count = _queue.Count - _head;
        }
    }

    /// <summary>Appends several items under one hold of the monitor, so no other item lands between them.</summary>
    public void EnqueueRange(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
            if (span[i] is null)
                throw new ArgumentNullException(nameof(items), "Items added to a ThreadSafedQueue cannot be null.");
        lock (_gate)
        {
            _queue.AddRange(span);
            _count = _queue.Count - _head;
        }
    }

    /// <summary>Moves every queued item, oldest first, to the end of <paramref name="into"/>; returns how many.</summary>
    public int DequeueAll(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            var moved = _queue.Count - _head;
            into.AddRange(CollectionsMarshal.AsSpan(_queue)[_head..]);
            ResetStorage();
            return moved;
        }
    }

    /// <summary>
    /// Takes every queued item at once: returns a list holding them oldest first and keeps <paramref name="spare"/>,
    /// which must be empty, as the queue's storage from now on. The caller owns the returned list.
    /// </summary>
    public List<T> TakeAll(List<T> spare)
    {
        ArgumentNullException.ThrowIfNull(spare);
        if (spare.Count != 0)
            throw new ArgumentException("Failed to take the queued items: the spare list is not empty.", nameof(spare));
        lock (_gate)
        {
            if (ReferenceEquals(spare, _queue))
                throw new ArgumentException("Failed to take the queued items: the spare list is the queue's own storage.", nameof(spare));
            if (_head > 0)
                _queue.RemoveRange(0, _head);
            var taken = _queue;
            _queue = spare;
            _head = 0;
            _count = 0;
            return taken;
        }
    }

    public bool TryDequeue([MaybeNullWhen(false)] out T item)
    {
        lock (_gate)
        {
            if (_head == _queue.Count)
            {
                item = null;
                return false;
            }
            item = _queue[_head];
            // Cleared so that the queue does not keep a dequeued item alive.
            _queue[_head] = null!;
            _head++;
            if (_head == _queue.Count)
                ResetStorage();
            else if (_head >= CompactThreshold && _head >= _queue.Count - _head)
                Compact();
            _count = _queue.Count - _head;
            return true;
        }
    }

    // Locked as well: a peek racing a dequeue could otherwise see a slot that was just cleared.
    public bool TryPeek([MaybeNullWhen(false)] out T item)
    {
        lock (_gate)
        {
            var found = _head < _queue.Count;
            item = found ? _queue[_head] : null;
            return found;
        }
    }

    /// <summary>Removes every item that <paramref name="match"/> picks; returns how many.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (_gate)
        {
            Compact();
            var removed = _queue.RemoveAll(match);
            _count = _queue.Count;
            return removed;
        }
    }

    public void Clear()
    {
        lock (_gate)
            ResetStorage();
    }

    private void ResetStorage()
    {
        _queue.Clear();
        _head = 0;
        _count = 0;
    }

    private void Compact()
    {
        _queue.RemoveRange(0, _head);
        _head = 0;
    }
}
