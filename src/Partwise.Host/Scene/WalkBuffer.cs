namespace Partwise.Host.Scene;

/// <summary>
/// A reusable copy of a list, to walk while the walk itself may add to or remove from the list:
/// per-frame walks copy without allocating, and references dropped from the list are let go at
/// the next copy.
/// </summary>
internal sealed class WalkBuffer<T> where T : class, ISlotted
{
    private T[] _items = [];
    private int _count;

    public ReadOnlySpan<T> CopyOf(SlotList<T> list)
    {
        if (_items.Length < list.Count) _items = new T[Math.Max(list.Count, _items.Length * 2)];
        else if (_count > list.Count) Array.Clear(_items, list.Count, _count - list.Count);
        list.CopyTo(_items);
        _count = list.Count;
        return _items.AsSpan(0, _count);
    }
}
