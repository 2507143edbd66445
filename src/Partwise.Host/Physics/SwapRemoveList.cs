namespace Partwise.Host.Physics;

/// <summary>Something that remembers where it sits in a <see cref="SwapRemoveList{T}"/>.</summary>
internal interface ISwapRemoveItem
{
    /// <summary>The index in the list, or -1 when not in it.</summary>
    int Slot { get; set; }
}

/// <summary>
/// A list with constant-time add and remove: a removed item's place is taken by the last item.
/// The order is therefore not the order of adding.
/// </summary>
internal sealed class SwapRemoveList<T> where T : class, ISwapRemoveItem
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int index = item.Slot;
        if (index < 0 || index >= _items.Count || !ReferenceEquals(_items[index], item)) return;
        int last = _items.Count - 1;
        if (index != last)
        {
            _items[index] = _items[last];
            _items[index].Slot = index;
        }
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}
