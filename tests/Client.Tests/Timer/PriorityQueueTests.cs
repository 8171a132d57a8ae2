using Collections;

namespace Client.Tests.Timer;

public class PriorityQueueTests
{
    private static List<T> Drain<T>(Collections.PriorityQueue<T> queue) where T : IComparable<T>
    {
        var items = new List<T>();
        while (queue.TryDequeue(out T item))
            items.Add(item);
        return items;
    }

    [Theory]
    [InlineData(new[] { 5, 3, 1 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(new[] { 7, 7, 1, 7, 0, 3, 3, -4 })]
    [InlineData(new int[0])]
    public void Comes_out_least_first(int[] items)
    {
        var queue = new Collections.PriorityQueue<int>();
        foreach (int i in items) queue.Enqueue(i);
        Assert.Equal(items.Length, queue.Count);
        Assert.Equal(items.Order(), Drain(queue));
    }

    [Fact]
    public void Dequeue_three_in_order()
    {
        var queue = new Collections.PriorityQueue<int>();
        queue.Enqueue(5);
        queue.Enqueue(3);
        queue.Enqueue(1);
        Assert.Equal([1, 3, 5], new[] { queue.Dequeue(), queue.Dequeue(), queue.Dequeue() });
        Assert.Throws<IndexOutOfRangeException>(() => queue.Dequeue());
    }

    [Fact]
    public void Try_dequeue_on_empty_leaves_the_empty_value()
    {
        var queue = new Collections.PriorityQueue<string>();
        Assert.False(queue.TryDequeue(out string item));
        Assert.Null(item);
    }

    [Fact]
    public void Null_item_is_rejected_and_queue_unchanged()
    {
        var queue = new Collections.PriorityQueue<string>();
        queue.Enqueue("a");
        var ex = Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!));
        Assert.Equal("Items added to a PriorityQueue cannot be null.", ex.Message);
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void Remove_of_a_missing_item_changes_nothing()
    {
        var queue = new Collections.PriorityQueue<int>();
        foreach (int i in new[] { 4, 2, 6 }) queue.Enqueue(i);
        Assert.False(queue.Remove(5));
        Assert.Equal(3, queue.Count);
        Assert.Equal([2, 4, 6], Drain(queue));
    }

    // Every position of a 15-item heap, including inner ones whose replacement must move up, not down.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(14)]
    public void Remove_any_item_keeps_a_valid_heap(int removeAt)
    {
        int[] items = [0, 10, 1, 11, 12, 2, 3, 13, 14, 15, 16, 4, 5, 6, 7];
        var queue = new Collections.PriorityQueue<int>();
        foreach (int i in items) queue.Enqueue(i);
        Assert.True(queue.Remove(items[removeAt]));
        Assert.Equal(items.Where((_, i) => i != removeAt).Order(), Drain(queue));
    }

    [Fact]
    public void Randomised_mix_matches_a_sorted_model()
    {
        var rng = new Random(7);
        var queue = new Collections.PriorityQueue<int>();
        var model = new List<int>();
        for (int step = 0; step < 5000; step++)
        {
            int op = rng.Next(4);
            if (op < 2)
            {
                int v = rng.Next(100);
                queue.Enqueue(v);
                model.Add(v);
            }
            else if (op == 2 && model.Count > 0)
            {
                int least = model.Min();
                Assert.Equal(least, queue.Dequeue());
                model.Remove(least);
            }
            else
            {
                int v = rng.Next(100);
                Assert.Equal(model.Remove(v), queue.Remove(v));
            }
            Assert.Equal(model.Count, queue.Count);
        }
        Assert.Equal(model.Order(), Drain(queue));
    }

    [Fact]
    public void Clear_empties_the_queue()
    {
        var queue = new Collections.PriorityQueue<int>();
        queue.Enqueue(1);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.False(queue.TryDequeue(out _));
    }

    // Distinct items that are equal by their equality check: each comes out exactly once.
    [Fact]
    public void Equal_but_distinct_items_are_neither_lost_nor_doubled()
    {
        var first = new Tagged(1, "first");
        var second = new Tagged(1, "second");
        var queue = new Collections.PriorityQueue<Tagged>();
        queue.Enqueue(first);
        queue.Enqueue(second);
        var names = new[] { queue.Dequeue().Name, queue.Dequeue().Name };
        Assert.Equal(["first", "second"], names.Order());
    }

    [Fact]
    public void Remove_takes_the_first_stored_equal_item()
    {
        var first = new Tagged(1, "first");
        var second = new Tagged(1, "second");
        var queue = new Collections.PriorityQueue<Tagged>();
        queue.Enqueue(first);
        queue.Enqueue(second);
        queue.Enqueue(new Tagged(2, "x"));
        Assert.True(queue.Remove(new Tagged(1, "probe")));
        Assert.Equal(["second", "x"], new[] { queue.Dequeue().Name, queue.Dequeue().Name });
    }

    private sealed record Tagged(int Key, string Name) : IComparable<Tagged>
    {
        public int CompareTo(Tagged? other) => Key.CompareTo(other!.Key);

        public bool Equals(Tagged? other) => other is not null && Key == other.Key;

        public override int GetHashCode() => Key;
    }
}
