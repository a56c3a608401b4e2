namespace Cellblock.Game.Enemies;

/// <summary>
/// A binary heap of objects by float priority, smallest first for a min-queue and largest first otherwise.
/// Comparisons are strict, so nodes of equal priority are never swapped. Lookups by object use reference equality
/// and scan the heap.
/// </summary>
public sealed class PriorityQueue<T>
    where T : class
{
    private readonly List<Node> queue = [];
    private readonly bool _isMinPriorityQueue;
    private int heapSize = -1;

    public PriorityQueue(bool isMinPriorityQueue = true) => _isMinPriorityQueue = isMinPriorityQueue;

    public int Count => queue.Count;

    public void Enqueue(float priority, T obj)
    {
        queue.Add(new Node { Priority = priority, Object = obj });
        heapSize++;
        SiftUp(heapSize);
    }

    /// <summary>Removes and returns the object with the best priority.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        if (heapSize < 0)
        {
            throw new InvalidOperationException("Queue is empty");
        }

        var root = queue[0].Object;
        queue[0] = queue[heapSize];
        queue.RemoveAt(heapSize);
        heapSize--;
        SiftDown(0);
        return root;
    }

    /// <summary>Gives every node holding <paramref name="obj"/> the new priority and restores the heap around it.</summary>
    public void UpdatePriority(T obj, float priority)
    {
        // Collected first: sifting moves nodes, and a scan by index could then miss or revisit one.
        var matches = new List<Node>();
        foreach (var node in queue)
        {
            if (ReferenceEquals(node.Object, obj))
            {
                matches.Add(node);
            }
        }

        foreach (var node in matches)
        {
            node.Priority = priority;
            var i = queue.IndexOf(node);
            SiftUp(i);
            SiftDown(queue.IndexOf(node));
        }
    }

    public bool IsInQueue(T obj) => IsInQueue(obj, out _);

    /// <summary>Whether <paramref name="obj"/> is queued; <paramref name="score"/> is its first node's priority, −1 when absent.</summary>
    public bool IsInQueue(T obj, out float score)
    {
        foreach (var node in queue)
        {
            if (ReferenceEquals(node.Object, obj))
            {
                score = node.Priority;
                return true;
            }
        }

        score = -1f;
        return false;
    }

    private bool Before(Node a, Node b) => _isMinPriorityQueue ? a.Priority < b.Priority : a.Priority > b.Priority;

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Before(queue[i], queue[parent]))
            {
                return;
            }

            (queue[i], queue[parent]) = (queue[parent], queue[i]);
            i = parent;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var left = 2 * i + 1;
            var right = 2 * i + 2;
            var best = i;
            if (left <= heapSize && Before(queue[left], queue[best]))
            {
                best = left;
            }

            if (right <= heapSize && Before(queue[right], queue[best]))
            {
                best = right;
            }

            if (best == i)
            {
                return;
            }

            (queue[i], queue[best]) = (queue[best], queue[i]);
            i = best;
        }
    }

    /// <summary>One entry of the heap.</summary>
    public sealed class Node
    {
        public float Priority { get; set; }

        public required T Object { get; init; }
    }
}
