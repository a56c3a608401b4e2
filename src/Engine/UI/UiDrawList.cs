using System.Runtime.InteropServices;

namespace Cellblock.Engine.UI;

/// <summary>
/// The visible UI flattened in draw order (later items on top): root canvases by sorting order, then each canvas
/// depth-first with siblings in order. Rebuilt in place by <see cref="UiSystem.BuildDrawList"/>; its storage is
/// reused, so read it before the next build.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = new(256);

    public int Count => _items.Count;

    public IReadOnlyList<UiDrawItem> Items => _items;

    public UiDrawItem this[int index] => _items[index];

    public ReadOnlySpan<UiDrawItem> AsSpan() => CollectionsMarshal.AsSpan(_items);

    internal void Clear() => _items.Clear();

    internal void Add(in UiDrawItem item) => _items.Add(item);
}
