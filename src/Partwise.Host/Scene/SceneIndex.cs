namespace Partwise.Host.Scene;

/// <summary>
/// The world's indexes of its live objects: by id, the shown ones by exact name and by tag, plus
/// the top-level objects in scene order. Every change costs at most a logarithm of the objects
/// sharing a name or tag, so building and tearing down large scenes stays linear; a find looks
/// only at the shown objects of that name or tag and answers the first to join the scene.
/// </summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<SceneObject>> _shownByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<SceneObject>> _shownByTag = new(StringComparer.Ordinal);
    private readonly RootList _roots = new();
    private long _nextJoinOrder;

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

    public void OnComponentAdded() => ShapeVersion++;

    public void Add(SceneObject o)
    {
        if (!_byId.TryAdd(o.Id, o)) throw new InvalidOperationException($"two objects have the id '{o.Id}'");
        ShapeVersion++;
        o.JoinOrder = _nextJoinOrder++;
        if (o.ActiveInHierarchy) AddShown(o);
        if (o.Transform.Parent is null) _roots.Add(o);
    }

    public void Remove(SceneObject o)
    {
        if (!IsIndexed(o)) return;
        _byId.Remove(o.Id);
        ShapeVersion++;
        if (o.ActiveInHierarchy) RemoveShown(o);
        _roots.Remove(o);
        o.JoinOrder = -1;
    }

    public void Clear()
    {
        foreach (var o in _byId.Values)
        {
            o.JoinOrder = -1;
            o.RootSlot = -1;
        }
        _byId.Clear();
        _shownByName.Clear();
        _shownByTag.Clear();
        _roots.Clear();
        ShapeVersion++;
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
        AddTo(_shownByName, newName, o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        TagVersion++;
        if (!IsIndexed(o) || !o.ActiveInHierarchy) return;
        RemoveFrom(_shownByTag, oldTag, o);
        AddTo(_shownByTag, newTag, o);
    }

    public void OnReparented(SceneObject o)
    {
        if (!IsIndexed(o)) return;
        ShapeVersion++;
        bool isRoot = o.Transform.Parent is null;
        bool listed = o.RootSlot >= 0;
        if (isRoot && !listed) _roots.Add(o);
        else if (!isRoot && listed) _roots.Remove(o);
    }

    public SceneObject? ById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>The first shown object with exactly this name.</summary>
    public SceneObject? FindActiveByName(string name) => _shownByName.TryGetValue(name, out var set) ? set.Min : null;

    /// <summary>The first shown object with this tag.</summary>
    public SceneObject? FindActiveByTag(string tag) => _shownByTag.TryGetValue(tag, out var set) ? set.Min : null;

    /// <summary>The shown objects with this tag, in the order they joined the scene.</summary>
    public IEnumerable<SceneObject> ActiveWithTag(string tag) =>
        _shownByTag.TryGetValue(tag, out var set) ? set : Array.Empty<SceneObject>();

    private bool IsIndexed(SceneObject o) => o.JoinOrder >= 0 && _byId.TryGetValue(o.Id, out var known) && ReferenceEquals(known, o);

    private void AddShown(SceneObject o)
    {
        AddTo(_shownByName, o.Name, o);
        AddTo(_shownByTag, o.Tag, o);
    }

    private void RemoveShown(SceneObject o)
    {
        RemoveFrom(_shownByName, o.Name, o);
        RemoveFrom(_shownByTag, o.Tag, o);
    }

    private static void AddTo(Dictionary<string, SortedSet<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var set)) index[key] = set = new SortedSet<SceneObject>(JoinOrderComparer.Instance);
        set.Add(o);
    }

    private static void RemoveFrom(Dictionary<string, SortedSet<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var set)) return;
        set.Remove(o);
        if (set.Count == 0) index.Remove(key);
    }

    private sealed class JoinOrderComparer : IComparer<SceneObject>
    {
        public static readonly JoinOrderComparer Instance = new();

        public int Compare(SceneObject? a, SceneObject? b) => a!.JoinOrder.CompareTo(b!.JoinOrder);
    }
}
