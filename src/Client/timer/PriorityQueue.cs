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

    private void ReorderUpwards(int p) => BinaryHeap.SiftUp(new Slots(_heap), p);

    private void ReorderDownwards(int p) => BinaryHeap.SiftDown(new Slots(_heap), p);

    private void Swap(int a, int b) => new Slots(_heap).Swap(a, b);

    private readonly struct Slots(List<T> heap) : BinaryHeap.ISlots
    {
        public int Count => heap.Count;

        public int Compare(int a, int b) => heap[a].CompareTo(heap[b]);

        // Always exchanges, even items that are equal by their equality check: distinct instances that
        // compare equal must not be left in place, or Dequeue and Remove would drop the wrong one.
        public void Swap(int a, int b) => (heap[a], heap[b]) = (heap[b], heap[a]);
    }
}
