namespace Collections;

/// <summary>
/// A min-priority queue on a binary heap: the least item comes out first. Not stable: among equal
/// items the order of removal follows the heap's shape. No locking.
/// </summary>
public sealed class PriorityQueue<T> where T : IComparable<T>
{
    private readonly List<T> _heap = new();

    public int Count => _heap.Count;

    public void Enqueue(T item)
    {
        if (item is null)
            throw new ArgumentNullException(null, "Items added to a PriorityQueue cannot be null.");
        _heap.Add(item);
        ReorderUpwards(_heap.Count - 1);
    }

    public T Dequeue()
    {
        if (_heap.Count == 0)
            throw new IndexOutOfRangeException("Failed to dequeue: the queue is empty.");
        return TakeFront();
    }

    public bool TryDequeue(out T item)
    {
        if (_heap.Count == 0)
        {
            item = default!;
            return false;
        }
        item = TakeFront();
        return true;
    }

    /// <summary>Removes the first stored item equal to <paramref name="item"/>.</summary>
    public bool Remove(T item)
    {
        int p = _heap.IndexOf(item);
        if (p < 0)
            return false;
        int last = _heap.Count - 1;
        Swap(p, last);
        _heap.RemoveAt(last);
        if (p < _heap.Count)
        {
            ReorderDownwards(p);
            ReorderUpwards(p);
        }
        return true;
    }

    public void Clear() => _heap.Clear();

    private T TakeFront()
    {
        T front = _heap[0];
        int last = _heap.Count - 1;
        Swap(0, last);
        _heap.RemoveAt(last);
        ReorderDownwards(0);
        return front;
    }

    private void ReorderUpwards(int p)
    {
        while (p > 0)
        {
            int q = (p - 1) / 2;
            if (_heap[q].CompareTo(_heap[p]) <= 0)
                return;
            Swap(p, q);
            p = q;
        }
    }

    private void ReorderDownwards(int p)
    {
        int count = _heap.Count;
        while (true)
        {
            int l = 2 * p + 1;
            if (l >= count)
                return;
            int r = l + 1;
            int c = r < count && _heap[r].CompareTo(_heap[l]) < 0 ? r : l;
            if (_heap[p].CompareTo(_heap[c]) <= 0)
                return;
            Swap(p, c);
            p = c;
        }
    }

    // Always exchanges, even items that are equal by their equality check: distinct instances that
    // compare equal must not be left in place, or Dequeue and Remove would drop the wrong one.
    private void Swap(int a, int b) => (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
}
