using System.Collections;

namespace Partwise.Host.Scene;

/// <summary>Where an object sits in one of the index's lists (its name's or its tag's).</summary>
internal struct JoinOrderLink
{
    public JoinOrderList? List;
    public JoinOrderList.Chunk? Chunk;
}

/// <summary>
/// The shown objects of one name or one tag, in the order they joined the scene. They are kept
/// in short sorted runs (chunks) listed in order: the first to join is at hand, an object finds
/// its run by a binary search over the runs' first objects (nearly always the last run: the
/// newest object joins last) and its place within the run, and each object knows its run, so
/// leaving is a short shift. No change walks the other objects of the key, wherever the object
/// lands among them.
/// </summary>
internal sealed class JoinOrderList(bool byTag) : IEnumerable<SceneObject>
{
    private const int ChunkSize = 64;

    private readonly List<Chunk> _chunks = [];

    public SceneObject? First => _chunks.Count > 0 ? _chunks[0].Items[0] : null;

    public bool IsEmpty => _chunks.Count == 0;

    public void Insert(SceneObject o)
    {
        ref var link = ref LinkOf(o);
        if (link.List is not null) throw new InvalidOperationException($"'{o.Name}' is already listed under its {(byTag ? "tag" : "name")}");
        Chunk chunk;
        if (_chunks.Count == 0) _chunks.Add(chunk = new Chunk());
        else
        {
            int index = ChunkIndexFor(o.JoinOrder);
            chunk = _chunks[index];
            if (chunk.Count == ChunkSize && index == _chunks.Count - 1 && chunk.Items[ChunkSize - 1].JoinOrder < o.JoinOrder)
            {
                // The newest object behind a full last run opens a new one: runs filled in join order stay full.
                _chunks.Add(chunk = new Chunk());
            }
            else if (chunk.Count == ChunkSize)
            {
                var upper = Split(chunk);
                _chunks.Insert(index + 1, upper);
                if (upper.Items[0].JoinOrder < o.JoinOrder) chunk = upper;
            }
        }
        chunk.Insert(o, chunk.PlaceOf(o.JoinOrder));
        link.List = this;
        link.Chunk = chunk;
    }

    public void Remove(SceneObject o)
    {
        ref var link = ref LinkOf(o);
        if (link.List != this) return;
        var chunk = link.Chunk!;
        if (chunk.Count == 1) _chunks.RemoveAt(ChunkIndexFor(o.JoinOrder));
        else chunk.Remove(o);
        link = default;
    }

    public bool Holds(SceneObject o) => LinkOf(o).List == this;

    public IEnumerator<SceneObject> GetEnumerator()
    {
        foreach (var chunk in _chunks)
            for (int i = 0; i < chunk.Count; i++) yield return chunk.Items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The last run whose first object joined before <paramref name="order"/> (or at it); the first run if none did.</summary>
    private int ChunkIndexFor(long order)
    {
        int last = _chunks.Count - 1;
        if (_chunks[last].Items[0].JoinOrder <= order) return last;
        int lo = 0, hi = last - 1, found = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_chunks[mid].Items[0].JoinOrder <= order)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Moves the upper half of a full run into a new one, which its objects then point at.</summary>
    private Chunk Split(Chunk chunk)
    {
        var upper = new Chunk { Items = new SceneObject[ChunkSize] };
        int half = chunk.Count / 2;
        upper.Count = chunk.Count - half;
        Array.Copy(chunk.Items, half, upper.Items, 0, upper.Count);
        Array.Clear(chunk.Items, half, upper.Count);
        chunk.Count = half;
        for (int i = 0; i < upper.Count; i++) LinkOf(upper.Items[i]).Chunk = upper;
        return upper;
    }

    private ref JoinOrderLink LinkOf(SceneObject o) => ref byTag ? ref o.TagLink : ref o.NameLink;

    /// <summary>A sorted run of at most <see cref="ChunkSize"/> objects, never empty while listed.</summary>
    internal sealed class Chunk
    {
        // Most names belong to one object: a run starts with room for one and doubles up to
        // the full size, so a scene of uniquely named objects does not keep a full run for each.
        public SceneObject[] Items = new SceneObject[1];
        public int Count;

        /// <summary>Where an object that joined at <paramref name="order"/> goes: after every object that joined before it.</summary>
        public int PlaceOf(long order)
        {
            if (Count == 0 || Items[Count - 1].JoinOrder < order) return Count;
            int lo = 0, hi = Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Items[mid].JoinOrder < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        public void Insert(SceneObject o, int at)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Math.Min(Items.Length * 2, ChunkSize));
            Array.Copy(Items, at, Items, at + 1, Count - at);
            Items[at] = o;
            Count++;
        }

        public void Remove(SceneObject o)
        {
            // From the end: the newest objects leave most often (a tag or name set on a new object).
            int at = Array.LastIndexOf(Items, o, Count - 1, Count);
            Array.Copy(Items, at + 1, Items, at, Count - at - 1);
            Items[--Count] = null!;
        }
    }
}
