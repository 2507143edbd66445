namespace Partwise.Host.Scene;

/// <summary>An item that remembers its place in the one <see cref="SlotList{T}"/> that holds it; -1 in none.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// Items in order with constant-time removal: a removed item leaves a hole that the next read
/// closes in one pass, so removing many items one by one (a teardown, children destroyed one
/// at a time) stays linear. The top-level objects of a world and the children of a transform.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class, ISlotted
{
    private readonly List<T?> _items = [];
    private int _holes;

    public int Count
    {
        get
        {
            Close();
            return _items.Count;
        }
    }

    public T this[int index]
    {
        get
        {
            Close();
            return _items[index]!;
        }
    }

    /// <summary>Makes room for <paramref name="more"/> items beyond those held, at once.</summary>
    public void Reserve(int more) => _items.EnsureCapacity(_items.Count + more);

    public void Add(T item)
    {
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        _holes++;
        item.Slot = -1;
    }

    public void CopyTo(T[] into)
    {
        Close();
        _items.CopyTo(into);
    }

    public void Clear()
    {
        _items.Clear();
        _holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        Close();
        return new Enumerator(_items);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Close()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not { } item) continue;
            item.Slot = kept;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }

    /// <summary>Walks the items as they were when it started; no allocation for callers that know the list's type.</summary>
    public struct Enumerator(List<T?> items) : IEnumerator<T>
    {
        private int _next;

        public T Current { get; private set; } = null!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // A hole opened by the walker's own work (a destroyed child) is stepped over.
            while (_next < items.Count)
                if (items[_next++] is { } item)
                {
                    Current = item;
                    return true;
                }
            return false;
        }

        public void Reset() => _next = 0;

        public readonly void Dispose() { }
    }
}
