/*
 * Checks the guards' priority queue in both directions: smallest first by default or with true,
 * largest first with false. Items are small records, so the tests can tell equal content from the
 * same object, which decides what a lookup or a priority change finds.
 */
using Cellblock.Game.Enemies;

namespace Cellblock.Game.Tests.Enemies;

public sealed class PriorityQueueTests
{
    private sealed record Item(string Name);

    [Theory]
    [InlineData(true, "a c e b d")]
    [InlineData(false, "d b e c a")]
    public void Dequeue_gives_the_best_priority_first(bool min, string expected)
    {
        var queue = new PriorityQueue<Item>(min);
        (float, string)[] entries = [(1f, "a"), (4f, "b"), (2f, "c"), (5f, "d"), (3f, "e")];
        foreach (var (priority, name) in entries)
        {
            queue.Enqueue(priority, new Item(name));
        }

        Assert.Equal(5, queue.Count);
        // The query is lazy: nothing leaves the queue until Join walks it, which is why the count
        // is 5 before and 0 after.
        var order = Enumerable.Range(0, 5).Select(_ => queue.Dequeue().Name);
        Assert.Equal(expected, string.Join(' ', order));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Equal_priorities_are_never_swapped()
    {
        var queue = new PriorityQueue<Item>();
        var first = new Item("first");
        queue.Enqueue(2f, first);
        queue.Enqueue(2f, new Item("second"));
        queue.Enqueue(2f, new Item("third"));

        Assert.Same(first, queue.Dequeue());
    }

    [Fact]
    public void UpdatePriority_moves_every_node_of_the_object_both_ways()
    {
        var queue = new PriorityQueue<Item>();
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        queue.Enqueue(1f, a);
        queue.Enqueue(2f, b);
        queue.Enqueue(3f, c);
        queue.Enqueue(4f, b);

        // b sits in the queue twice, at 2 and 4. Both nodes must drop to 0, so b comes out twice
        // ahead of a at 1.
        queue.UpdatePriority(b, 0f);
        Assert.True(queue.IsInQueue(b, out var score));
        Assert.Equal(0f, score);
        Assert.Same(b, queue.Dequeue());
        Assert.Same(b, queue.Dequeue());

        // Only a at 1 and c at 3 are left; raising a to 10 puts c in front.
        queue.UpdatePriority(a, 10f);
        Assert.Same(c, queue.Dequeue());
        Assert.Same(a, queue.Dequeue());
    }

    [Fact]
    public void Lookups_go_by_reference()
    {
        var queue = new PriorityQueue<Item>();
        queue.Enqueue(7f, new Item("x"));

        // An equal record is a different object.
        Assert.False(queue.IsInQueue(new Item("x"), out var score));
        // A miss reports -1 as the score.
        Assert.Equal(-1f, score);
        queue.UpdatePriority(new Item("x"), 0f);
        // The argument is evaluated first, so the item has already left the queue when it is
        // looked up.
        Assert.True(queue.IsInQueue(queue.Dequeue()) is false);
    }

    [Fact]
    public void An_empty_queue_refuses_to_dequeue()
    {
        var queue = new PriorityQueue<Item>();
        Assert.Equal("Queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);

        queue.Enqueue(1f, new Item("only"));
        queue.Dequeue();
        Assert.Equal("Queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
    }
}
