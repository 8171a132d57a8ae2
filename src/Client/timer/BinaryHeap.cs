namespace Collections;

/// <summary>
/// The two reordering steps of a binary min-heap kept in a list by position (the children of p at 2p+1 and
/// 2p+2), shared by the queues that store it differently. The storage is a struct so each queue's steps
/// compile to direct calls.
/// </summary>
internal static class BinaryHeap
{
    /// <summary>A heap's storage: how many items it holds, the order of two positions, and an exchange.</summary>
    public interface ISlots
    {
        int Count { get; }

        int Compare(int a, int b);

        void Swap(int a, int b);
    }

    /// <summary>Moves the item at <paramref name="p"/> towards the root while it is less than its parent.</summary>
    public static void SiftUp<TSlots>(TSlots slots, int p) where TSlots : struct, ISlots
    {
        while (p > 0)
        {
            int q = (p - 1) / 2;
            if (slots.Compare(q, p) <= 0)
                return;
            slots.Swap(p, q);
            p = q;
        }
    }

    /// <summary>Moves the item at <paramref name="p"/> towards the leaves while a child is less than it.</summary>
    public static void SiftDown<TSlots>(TSlots slots, int p) where TSlots : struct, ISlots
    {
        int count = slots.Count;
        while (true)
        {
            int l = 2 * p + 1;
            if (l >= count)
                return;
            int r = l + 1;
            int c = r < count && slots.Compare(r, l) < 0 ? r : l;
            if (slots.Compare(p, c) <= 0)
                return;
            slots.Swap(p, c);
            p = c;
        }
    }
}
