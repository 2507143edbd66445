namespace Partwise.Host.Scene;

/// <summary>
/// The top-level objects in scene order, with constant-time removal: a removed object leaves a
/// hole that the next read closes in one pass, so a teardown of many roots stays linear.
/// Each object remembers its place (<see cref="SceneObject.RootSlot"/>).
/// </summary>
internal sealed class RootList : IReadOnlyList<SceneObject>
{
    private readonly List<SceneObject?> _items = [];
    private int _holes;

    public int Count
    {
        get
        {
            Close();
            return _items.Count;
        }
    }

    public SceneObject this[int index]
    {
        get
        {
            Close();
            return _items[index]!;
        }
    }

    public void Add(SceneObject o)
    {
        o.RootSlot = _items.Count;
        _items.Add(o);
    }

    public void Remove(SceneObject o)
    {
        int slot = o.RootSlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], o)) return;
        _items[slot] = null;
        _holes++;
        o.RootSlot = -1;
    }

    public void Clear()
    {
        _items.Clear();
        _holes = 0;
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Close();
        for (int i = 0; i < _items.Count; i++) yield return _items[i]!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Close()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not { } o) continue;
            o.RootSlot = kept;
            _items[kept++] = o;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
