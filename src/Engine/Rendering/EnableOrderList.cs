using System.Collections;

namespace Cellblock.Engine.Rendering;

/// <summary>
/// Items in the order they were added, each at most once, with adds and removes in constant time: removals are
/// noted and swept out in one pass before the next read (or once they are half the list), so building or clearing a level of many thousand renderers
/// costs time in proportion to their number, not its square.
/// </summary>
internal sealed class EnableOrderList<T> : IReadOnlyList<T>
    where T : class
{
    private readonly List<T> _items = [];
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> _removed = new(ReferenceEqualityComparer.Instance);

    public int Count => Swept.Count;

    /// <summary>Items held including those removed but not yet swept out.</summary>
    internal int Stored => _items.Count;

    private List<T> Swept
    {
        get
        {
            if (_removed.Count > 0)
            {
                _items.RemoveAll(_removed.Contains);
                _removed.Clear();
            }

            return _items;
        }
    }

    public T this[int index] => Swept[index];

    public void Add(T item)
    {
        if (!_members.Add(item))
        {
            return;
        }

        // Removed and added again before a sweep: it goes to the end, as a fresh add does.
        if (_removed.Contains(item))
        {
            _ = Swept;
        }

        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (_members.Remove(item))
        {
            _removed.Add(item);

            // A headless run never reads the list: sweep once half of it is removed, which keeps it bounded and
            // each removal still constant on average.
            if (_removed.Count > 16 && _removed.Count * 2 > _items.Count)
            {
                _ = Swept;
            }
        }
    }

    public List<T>.Enumerator GetEnumerator() => Swept.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
