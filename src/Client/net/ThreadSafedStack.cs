using System.Diagnostics.CodeAnalysis;

namespace Net;

/// <summary>A LIFO stack whose every operation holds the inner stack's monitor.</summary>
public sealed class ThreadSafedStack<T> where T : class
{
    private readonly Stack<T> _stack = new();
    private volatile int _count;

    /// <summary>A momentary value: use it to decide whether to try a removal, then trust TryPop.</summary>
    public int Count => _count;

    public void Push(T item)
    {
        if (item is null)
            throw new ArgumentNullException(nameof(item), "Items added to a ThreadSafedStack cannot be null.");
        lock (_stack)
        {
            _stack.Push(item);
            _count = _stack.Count;
        }
    }

    public bool TryPop([MaybeNullWhen(false)] out T item)
    {
        lock (_stack)
        {
            var found = _stack.TryPop(out item);
            _count = _stack.Count;
            return found;
        }
    }

    // Locked as well: a peek racing a pop could otherwise see a slot that was just cleared.
    public bool TryPeek([MaybeNullWhen(false)] out T item)
    {
        lock (_stack)
            return _stack.TryPeek(out item);
    }

    public bool Contains(T item)
    {
        lock (_stack)
            return _stack.Contains(item);
    }

    public void Clear()
    {
        lock (_stack)
        {
            _stack.Clear();
            _count = 0;
        }
    }
}
