using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Net;

namespace Client.Tests.Net;

public class ThreadSafedContainerTests
{
    private sealed record Item(int Producer, int Index);

    [Fact]
    public void Queue_is_fifo_and_refuses_absent_items()
    {
        var queue = new ThreadSafedQueue<string>();
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
        Assert.False(queue.TryPeek(out none));
        Assert.Null(none);

        queue.Enqueue("a");
        queue.Enqueue("b");
        var error = Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!));
        Assert.StartsWith("Items added to a ThreadSafedQueue cannot be null.", error.Message);
        Assert.Equal(2, queue.Count);

        Assert.True(queue.TryPeek(out var peeked));
        Assert.Equal("a", peeked);
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal("a", first);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.False(queue.TryDequeue(out _));
    }

    [Fact]
    public void Queue_takes_and_gives_batches_in_order()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.Enqueue("a");
        queue.EnqueueRange(["b", "c"]);
        Assert.Throws<ArgumentNullException>(() => queue.EnqueueRange(["d", null!]));
        Assert.Equal(3, queue.Count);
        var into = new List<string> { "x" };
        Assert.Equal(3, queue.DequeueAll(into));
        Assert.Equal(["x", "a", "b", "c"], into);
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.DequeueAll(into));
    }

    [Fact]
    public void Take_all_hands_over_every_item_and_keeps_the_spare_as_storage()
    {
        var queue = new ThreadSafedQueue<string>();
        queue.EnqueueRange(["a", "b", "c"]);
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal("a", first);
        var spare = new List<string>();
        var taken = queue.TakeAll(spare);
        Assert.Equal(["b", "c"], taken);
        Assert.Equal(0, queue.Count);

        queue.Enqueue("d");
        Assert.Equal(["d"], spare);
        Assert.Throws<ArgumentException>(() => queue.TakeAll(spare));
        Assert.Throws<ArgumentException>(() => queue.TakeAll(["x"]));
        Assert.Equal(1, queue.Count);
        taken.Clear();
        Assert.Equal(["d"], queue.TakeAll(taken));
    }

    [Fact]
    public void Dequeuing_one_by_one_while_adding_keeps_order_across_compaction()
    {
        var queue = new ThreadSafedQueue<string>();
        var next = 0;
        var expected = 0;
        // Always a few items behind, so the storage never empties and its front has to be reclaimed.
        for (var round = 0; round < 2_000; round++)
        {
            queue.EnqueueRange([(next++).ToString(), (next++).ToString()]);
            Assert.True(queue.TryDequeue(out var item));
            Assert.Equal((expected++).ToString(), item);
            Assert.True(queue.TryPeek(out var peeked));
            Assert.Equal(expected.ToString(), peeked);
        }
        Assert.Equal(next - expected, queue.Count);
        var rest = new List<string>();
        Assert.Equal(next - expected, queue.DequeueAll(rest));
        Assert.Equal(Enumerable.Range(expected, next - expected).Select(i => i.ToString()), rest);
    }

    [Fact]
    public async Task Batches_from_concurrent_producers_arrive_whole_and_in_order()
    {
        const int producers = 4, batches = 5_000, batchSize = 7;
        var queue = new ThreadSafedQueue<Item>();
        var producersLeft = producers;
        var producerTasks = Enumerable.Range(0, producers).Select(p => Task.Factory.StartNew(() =>
        {
            var batch = new List<Item>(batchSize);
            for (var b = 0; b < batches; b++)
            {
                batch.Clear();
                for (var i = 0; i < batchSize; i++)
                    batch.Add(new Item(p, b * batchSize + i));
                queue.EnqueueRange(batch);
            }
            Interlocked.Decrement(ref producersLeft);
        }, TaskCreationOptions.LongRunning)).ToArray();

        var received = new List<Item>();
        var consumer = Task.Factory.StartNew(() =>
        {
            var spare = new List<Item>();
            while (true)
            {
                var done = Volatile.Read(ref producersLeft) == 0;
                var taken = queue.TakeAll(spare);
                received.AddRange(taken);
                taken.Clear();
                spare = taken;
                if (done && queue.Count == 0)
                    return;
            }
        }, TaskCreationOptions.LongRunning);

        await Task.WhenAll([.. producerTasks, consumer]).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(producers * batches * batchSize, received.Count);
        var nextIndex = new int[producers];
        for (var k = 0; k < received.Count; k++)
        {
            var item = received[k];
            Assert.Equal(nextIndex[item.Producer]++, item.Index);
            // No other producer's item lands inside a batch.
            if (item.Index % batchSize != 0)
                Assert.Equal(item.Producer, received[k - 1].Producer);
        }
    }

    [Fact]
    public void Stack_is_lifo_and_refuses_absent_items()
    {
        var stack = new ThreadSafedStack<string>();
        Assert.False(stack.TryPop(out var none));
        Assert.Null(none);

        var a = new string('a', 1);
        stack.Push(a);
        stack.Push("b");
        var error = Assert.Throws<ArgumentNullException>(() => stack.Push(null!));
        Assert.StartsWith("Items added to a ThreadSafedStack cannot be null.", error.Message);
        Assert.Equal(2, stack.Count);

        Assert.True(stack.Contains(a));
        Assert.False(stack.Contains("c"));
        Assert.True(stack.TryPeek(out var top));
        Assert.Equal("b", top);
        Assert.True(stack.TryPop(out var popped));
        Assert.Equal("b", popped);
        stack.Clear();
        Assert.Equal(0, stack.Count);
        Assert.False(stack.TryPeek(out _));
    }

    public static TheoryData<string> Containers => new() { "queue", "stack" };

    [Theory]
    [MemberData(nameof(Containers))]
    public async Task Eight_producers_and_eight_consumers_lose_and_duplicate_nothing(string kind)
    {
        const int producers = 8, consumers = 8, perProducer = 50_000;
        var queue = new ThreadSafedQueue<Item>();
        var stack = new ThreadSafedStack<Item>();
        Action<Item> add = kind == "queue" ? queue.Enqueue : stack.Push;
        TryTake take = kind == "queue" ? queue.TryDequeue : stack.TryPop;
        var seen = new ConcurrentDictionary<Item, int>();
        var producersLeft = producers;
        var lastIndex = new int[consumers, producers];
        var orderBroken = 0;

        var producerTasks = Enumerable.Range(0, producers).Select(p => Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < perProducer; i++)
                add(new Item(p, i));
            Interlocked.Decrement(ref producersLeft);
        }, TaskCreationOptions.LongRunning));
        var consumerTasks = Enumerable.Range(0, consumers).Select(c => Task.Factory.StartNew(() =>
        {
            for (var p = 0; p < producers; p++)
                lastIndex[c, p] = -1;
            while (true)
            {
                var done = Volatile.Read(ref producersLeft) == 0;
                if (take(out var item))
                {
                    seen.AddOrUpdate(item, 1, (_, n) => n + 1);
                    // A consumer of a queue sees each producer's items in the order they were added.
                    if (kind == "queue" && item.Index <= lastIndex[c, item.Producer])
                        Interlocked.Increment(ref orderBroken);
                    lastIndex[c, item.Producer] = item.Index;
                }
                else if (done)
                {
                    return;
                }
            }
        }, TaskCreationOptions.LongRunning));

        await Task.WhenAll([.. producerTasks, .. consumerTasks]).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(producers * perProducer, seen.Count);
        Assert.All(seen, pair => Assert.Equal(1, pair.Value));
        Assert.Equal(0, orderBroken);
        Assert.Equal(0, kind == "queue" ? queue.Count : stack.Count);
    }

    private delegate bool TryTake([MaybeNullWhen(false)] out Item item);
}
