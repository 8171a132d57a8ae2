using Collections;

namespace Client.Tests.Timer;

public class IndexedPriorityQueueTests
{
    [Fact]
    public void Lowered_key_moves_forward_on_reorder()
    {
        var keys = new List<int> { 5, 3, 1 };
        var queue = new IndexedPriorityQueue<int>(keys);
        queue.Enqueue(0);
        queue.Enqueue(1);
        queue.Enqueue(2);
        keys[0] = 0;
        queue.Reorder(0);
        Assert.Equal(0, queue.Dequeue());
        Assert.Equal(2, queue.Dequeue());
        Assert.Equal(1, queue.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => queue.Dequeue());
    }

    [Fact]
    public void Null_keys_are_rejected()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => new IndexedPriorityQueue<int>(null!));
        Assert.Equal("Keys cannot be null.", ex.Message);
    }

    // A shortest-path search over a small weighted graph against known distances.
    [Fact]
    public void Drives_a_shortest_path_search()
    {
        (int from, int to, int w)[] edges = [(0, 1, 4), (0, 2, 1), (2, 1, 2), (1, 3, 1), (2, 3, 5), (3, 4, 3)];
        var dist = Enumerable.Repeat(int.MaxValue, 5).ToList();
        var queue = new IndexedPriorityQueue<int>(dist);
        dist[0] = 0;
        queue.Enqueue(0);
        var order = new List<int>();
        var queued = new HashSet<int> { 0 };
        while (queue.Count > 0)
        {
            int u = queue.Dequeue();
            order.Add(u);
            foreach (var (from, to, w) in edges.Where(e => e.from == u))
            {
                if (dist[u] + w >= dist[to]) continue;
                dist[to] = dist[u] + w;
                if (queued.Add(to)) queue.Enqueue(to);
                else queue.Reorder(to);
            }
        }
        Assert.Equal([0, 3, 1, 4, 7], dist);
        Assert.Equal([0, 2, 1, 3, 4], order);
    }

    [Fact]
    public void Randomised_decrease_key_matches_a_model()
    {
        var rng = new Random(11);
        var keys = Enumerable.Range(0, 200).Select(_ => rng.Next(1000)).ToList();
        var queue = new IndexedPriorityQueue<int>(keys);
        for (int i = 0; i < keys.Count; i++) queue.Enqueue(i);
        for (int step = 0; step < 500; step++)
        {
            int i = rng.Next(keys.Count);
            keys[i] -= rng.Next(50);
            queue.Reorder(i);
        }
        var out_ = new List<int>();
        while (queue.Count > 0) out_.Add(keys[queue.Dequeue()]);
        Assert.Equal(keys.Order(), out_);
    }

    public static TheoryData<string, Action<IndexedPriorityQueue<int>>> MisuseCases => new()
    {
        { "enqueue past the keys", q => q.Enqueue(3) },
        { "enqueue negative", q => q.Enqueue(-1) },
        { "enqueue twice", q => q.Enqueue(0) },
        { "reorder never queued", q => q.Reorder(2) },
        { "reorder dequeued", q => { q.Reorder(q.Dequeue()); } },
    };

    // Misuse that would corrupt the position map is refused; what was queued before still comes out right.
    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Misuse_is_refused_without_corrupting_the_queue(string name, Action<IndexedPriorityQueue<int>> misuse)
    {
        var keys = new List<int> { 2, 1, 3 };
        var queue = new IndexedPriorityQueue<int>(keys);
        queue.Enqueue(0);
        queue.Enqueue(1);
        Assert.ThrowsAny<ArgumentException>(() => misuse(queue));
        var rest = new List<int>();
        while (queue.Count > 0) rest.Add(queue.Dequeue());
        Assert.True(rest.SequenceEqual(rest.OrderBy(i => keys[i])) && rest.Distinct().Count() == rest.Count, name);
    }
}
