using System.Collections;

namespace Partwise.Host.Scene;

/// <summary>Where an object sits in one of the index's lists (its name's or its tag's).</summary>
internal struct JoinOrderLink
{
    public SceneObject? Previous;
    public SceneObject? Next;
    public JoinOrderList? List;
}

/// <summary>
/// The shown objects of one name or one tag, in the order they joined the scene, linked through
/// the objects themselves: the first to join is at hand, leaving is an unlink, and joining is an
/// append, since the newest object joins last. Only an object shown again or renamed or retagged
/// after later ones of the same key has to look for its place, walking in from both ends at once.
/// </summary>
internal sealed class JoinOrderList(bool byTag) : IEnumerable<SceneObject>
{
    private SceneObject? _last;

    public SceneObject? First { get; private set; }

    public bool IsEmpty => First is null;

    public void Insert(SceneObject o)
    {
        ref var link = ref LinkOf(o);
        if (link.List is not null) throw new InvalidOperationException($"'{o.Name}' is already listed under its {(byTag ? "tag" : "name")}");
        long order = o.JoinOrder;
        SceneObject? before = _last is null || _last.JoinOrder < order ? _last
            : order < First!.JoinOrder ? null
            : PlaceBefore(order);
        link.List = this;
        link.Previous = before;
        link.Next = before is null ? First : LinkOf(before).Next;
        if (before is null) First = o;
        else LinkOf(before).Next = o;
        if (link.Next is null) _last = o;
        else LinkOf(link.Next).Previous = o;
    }

    public void Remove(SceneObject o)
    {
        ref var link = ref LinkOf(o);
        if (link.List != this) return;
        if (link.Previous is null) First = link.Next;
        else LinkOf(link.Previous).Next = link.Next;
        if (link.Next is null) _last = link.Previous;
        else LinkOf(link.Next).Previous = link.Previous;
        link = default;
    }

    public bool Holds(SceneObject o) => LinkOf(o).List == this;

    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (var o = First; o is not null; o = LinkOf(o).Next) yield return o;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The last object that joined before <paramref name="order"/>; the list's ends lie on either side of it.</summary>
    private SceneObject PlaceBefore(long order)
    {
        var fromStart = First!;
        var fromEnd = _last!;
        while (true)
        {
            if (fromEnd.JoinOrder < order) return fromEnd;
            var next = LinkOf(fromStart).Next!;
            if (next.JoinOrder > order) return fromStart;
            fromStart = next;
            fromEnd = LinkOf(fromEnd).Previous!;
        }
    }

    private ref JoinOrderLink LinkOf(SceneObject o) => ref byTag ? ref o.TagLink : ref o.NameLink;
}
