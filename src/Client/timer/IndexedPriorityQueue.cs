namespace Collections;

/// <summary>
/// A min-priority queue of indexes into a caller-owned key list, with the decrease-key step
/// (<see cref="Reorder"/>) of shortest-path searches. The keys are read at every comparison and never
/// changed. No locking.
/// </summary>
public sealed class IndexedPriorityQueue<T> where T : IComparable<T>
{
    private readonly IList<T> _keys;
    private readonly List<int> _heap = new();
    // Position of each index in _heap; an index that left the queue keeps a stale entry.
    private int[] _invHeap = [];

    public IndexedPriorityQueue(IList<T> keys)
    {
        _keys = keys ?? throw new ArgumentNullException(null, "Keys cannot be null.");
    }

    public int Count => _heap.Count;

    public void Enqueue(int index)
    {
        RequireKeyIndex(index);
        if (Contains(index))
            throw new ArgumentException($"Failed to enqueue index {index}: it is already queued.", nameof(index));
        if (index >= _invHeap.Length)
            Array.Resize(ref _invHeap, Math.Max(index + 1, _invHeap.Length * 2));
        _heap.Add(index);
        _invHeap[index] = _heap.Count - 1;
        ReorderUpwards(_heap.Count - 1);
    }

    public int Dequeue()
    {
        if (_heap.Count == 0)
            throw new IndexOutOfRangeException("Failed to dequeue: the queue is empty.");
        int front = _heap[0];
        int last = _heap.Count - 1;
        Swap(0, last);
        _heap.RemoveAt(last);
        ReorderDownwards(0);
        return front;
    }

    /// <summary>Moves a queued index towards the front after its key was lowered; it never moves back.</summary>
    public void Reorder(int index)
    {
        if (!Contains(index))
            throw new ArgumentException($"Failed to reorder index {index}: it is not queued.", nameof(index));
        ReorderUpwards(_invHeap[index]);
    }

    // A stale entry of a dequeued index points past the end or at another index.
    private bool Contains(int index) =>
        index >= 0 && index < _invHeap.Length && _invHeap[index] < _heap.Count && _heap[_invHeap[index]] == index;

    private void RequireKeyIndex(int index)
    {
        if (index < 0 || index >= _keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"Failed to enqueue index {index}: the key list holds {_keys.Count} keys.");
    }

    private void ReorderUpwards(int p) => BinaryHeap.SiftUp(new Slots(_heap, _invHeap, _keys), p);

    private void ReorderDownwards(int p) => BinaryHeap.SiftDown(new Slots(_heap, _invHeap, _keys), p);

    private void Swap(int a, int b) => new Slots(_heap, _invHeap, _keys).Swap(a, b);

    // Made for each step: _invHeap is replaced when it grows.
    private readonly struct Slots(List<int> heap, int[] invHeap, IList<T> keys) : BinaryHeap.ISlots
    {
        public int Count => heap.Count;

        public int Compare(int a, int b) => Comparer<T>.Default.Compare(keys[heap[a]], keys[heap[b]]);

        public void Swap(int a, int b)
        {
            (heap[a], heap[b]) = (heap[b], heap[a]);
            invHeap[heap[a]] = a;
            invHeap[heap[b]] = b;
        }
    }
}
