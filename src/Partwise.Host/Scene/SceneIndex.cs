using System.Runtime.InteropServices;

namespace Partwise.Host.Scene;

/// <summary>
/// The world's indexes of its live objects: by id, the shown ones by exact name and by tag, plus
/// the top-level objects in scene order. A change to an object (joining, leaving, a name, a tag,
/// shown or hidden) hardly grows with the objects that share its name or tag (see
/// <see cref="JoinOrderList"/>), so building, changing and tearing down large scenes stays
/// linear; a find answers the first shown object of that name or tag to join the scene without
/// looking at any other.
/// </summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    // Each key's shown objects: the object itself while it is the only one (most names belong
    // to one object, and a list of its own would cost a large scene a few hundred bytes an
    // object), a JoinOrderList from the second on.
    private readonly Dictionary<string, object> _shownByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _shownByTag = new(StringComparer.Ordinal);
    private readonly SlotList<SceneObject> _roots = new();
    // The object of each of the last shape changes, by version (nothing for one that left), so
    // that state derived from a subtree can look at what changed instead of walking it again.
    private readonly SceneObject?[] _changes = new SceneObject?[ChangeLogLength];
    private int _clearedAt;
    private long _nextJoinOrder;

    /// <summary>How many shape changes <see cref="ChangesSince"/> reaches back.</summary>
    public const int ChangeLogLength = 4096;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int Count => _byId.Count;

    /// <summary>
    /// Counts every change to the shape of the scene: objects joining or leaving, parents
    /// changing, components added to live objects. Whoever keeps state derived from a subtree
    /// compares it to know whether to walk again.
    /// </summary>
    public int ShapeVersion { get; private set; }

    /// <summary>Moves on with every change of an object's tag.</summary>
    public int TagVersion { get; private set; }

    public void OnComponentAdded(SceneObject o) => Changed(o);

    private void Changed(SceneObject? o)
    {
        _changes[ShapeVersion & (ChangeLogLength - 1)] = o;
        ShapeVersion++;
    }

    /// <summary>
    /// The objects that joined, changed parent or were given a component since <paramref name="version"/>
    /// (a <see cref="ShapeVersion"/>), oldest first; an object that left since may be among them.
    /// False when the changes since then are more than the log keeps, or the scene was cleared.
    /// </summary>
    public bool ChangesSince(int version, List<SceneObject> into)
    {
        if (version < _clearedAt || version > ShapeVersion || ShapeVersion - version > ChangeLogLength) return false;
        for (int v = version; v < ShapeVersion; v++)
            if (_changes[v & (ChangeLogLength - 1)] is { } o) into.Add(o);
        return true;
    }

    /// <summary>
    /// Makes room at once for a scene's <paramref name="roots"/> top-level objects (at least as many
    /// objects), so that joining a large scene does not grow the tables again and again, each
    /// time copying them and leaving the old ones as garbage.
    /// </summary>
    public void Reserve(int roots)
    {
        _byId.EnsureCapacity(_byId.Count + roots);
        _shownByName.EnsureCapacity(_shownByName.Count + roots);
        _roots.Reserve(roots);
    }

    public void Add(SceneObject o)
    {
        if (!_byId.TryAdd(o.Id, o)) throw new InvalidOperationException($"two objects have the id '{o.Id}'");
        Changed(o);
        o.JoinOrder = _nextJoinOrder++;
        if (o.ActiveInHierarchy) AddShown(o);
        if (o.Transform.Parent is null) _roots.Add(o);
    }

    public void Remove(SceneObject o)
    {
        if (!IsIndexed(o)) return;
        _byId.Remove(o.Id);
        // Nothing is kept of an object that left: the log does not hold on to it.
        Changed(null);
        RemoveShown(o);
        _roots.Remove(o);
        o.JoinOrder = -1;
    }

    public void Clear()
    {
        foreach (var o in _byId.Values)
        {
            o.JoinOrder = -1;
            o.RootSlot = -1;
            o.NameLink = default;
            o.TagLink = default;
        }
        _byId.Clear();
        _shownByName.Clear();
        _shownByTag.Clear();
        _roots.Clear();
        Array.Clear(_changes);
        ShapeVersion++;
        _clearedAt = ShapeVersion;
    }

    /// <summary>An indexed object became shown or hidden.</summary>
    public void OnShownChanged(SceneObject o)
    {
        if (!IsIndexed(o)) return;
        if (o.ActiveInHierarchy) AddShown(o);
        else RemoveShown(o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (!IsIndexed(o) || !o.ActiveInHierarchy) return;
        RemoveFrom(_shownByName, oldName, o);
        AddTo(_shownByName, newName, o, byTag: false);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        TagVersion++;
        if (!IsIndexed(o) || !o.ActiveInHierarchy) return;
        RemoveFrom(_shownByTag, oldTag, o);
        AddTo(_shownByTag, newTag, o, byTag: true);
    }

    public void OnReparented(SceneObject o)
    {
        if (!IsIndexed(o)) return;
        Changed(o);
        bool isRoot = o.Transform.Parent is null;
        bool listed = o.RootSlot >= 0;
        if (isRoot && !listed) _roots.Add(o);
        else if (!isRoot && listed) _roots.Remove(o);
    }

    public SceneObject? ById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>The first shown object with exactly this name.</summary>
    public SceneObject? FindActiveByName(string name) => FirstOf(_shownByName, name);

    /// <summary>The first shown object with this tag.</summary>
    public SceneObject? FindActiveByTag(string tag) => FirstOf(_shownByTag, tag);

    /// <summary>The shown objects with this tag, in the order they joined the scene.</summary>
    public IEnumerable<SceneObject> ActiveWithTag(string tag) =>
        _shownByTag.GetValueOrDefault(tag) switch
        {
            JoinOrderList list => list,
            SceneObject only => new[] { only },
            _ => Array.Empty<SceneObject>(),
        };

    private static SceneObject? FirstOf(Dictionary<string, object> index, string key) =>
        index.GetValueOrDefault(key) switch
        {
            SceneObject only => only,
            JoinOrderList list => list.First,
            _ => null,
        };

    // An object leaves with its join order cleared, and a world's objects reach only its own index.
    private static bool IsIndexed(SceneObject o) => o.JoinOrder >= 0;

    private void AddShown(SceneObject o)
    {
        AddTo(_shownByName, o.Name, o, byTag: false);
        AddTo(_shownByTag, o.Tag, o, byTag: true);
    }

    private void RemoveShown(SceneObject o)
    {
        RemoveFrom(_shownByName, o.Name, o);
        RemoveFrom(_shownByTag, o.Tag, o);
    }

    private static void AddTo(Dictionary<string, object> index, string key, SceneObject o, bool byTag)
    {
        ref object? entry = ref CollectionsMarshal.GetValueRefOrAddDefault(index, key, out bool known);
        if (!known)
        {
            entry = o;
            return;
        }
        if (entry is SceneObject only)
        {
            if (only == o) throw new InvalidOperationException($"'{o.Name}' is already listed under its {(byTag ? "tag" : "name")}");
            var list = new JoinOrderList(byTag);
            list.Insert(only);
            entry = list;
        }
        ((JoinOrderList)entry!).Insert(o);
    }

    private static void RemoveFrom(Dictionary<string, object> index, string key, SceneObject o)
    {
        switch (index.GetValueOrDefault(key))
        {
            case SceneObject only when only == o:
                index.Remove(key);
                break;
            case JoinOrderList list when list.Holds(o):
                list.Remove(o);
                if (list.IsEmpty) index.Remove(key);
                break;
        }
    }
}
