namespace Partwise.Host.Scene;

/// <summary>
/// The world's indexes of its live objects: by id, by exact name and by tag, plus the top-level
/// objects in scene order. A find looks only at the objects of that name or tag.
/// </summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int Count => _byId.Count;

    /// <summary>
    /// Counts every change to the shape of the scene: objects joining or leaving, parents
    /// changing, components added to live objects. Whoever keeps state derived from a subtree
    /// compares it to know whether to walk again.
    /// </summary>
    public int ShapeVersion { get; private set; }

    public void OnComponentAdded() => ShapeVersion++;

    public void Add(SceneObject o)
    {
        if (!_byId.TryAdd(o.Id, o)) throw new InvalidOperationException($"two objects have the id '{o.Id}'");
        ShapeVersion++;
        AddTo(_byName, o.Name, o);
        AddTo(_byTag, o.Tag, o);
        if (o.Transform.Parent is null) _roots.Add(o);
    }

    public void Remove(SceneObject o)
    {
        _byId.Remove(o.Id);
        ShapeVersion++;
        RemoveFrom(_byName, o.Name, o);
        RemoveFrom(_byTag, o.Tag, o);
        if (o.Transform.Parent is null) _roots.Remove(o);
    }

    public void Clear()
    {
        _byId.Clear();
        _byName.Clear();
        _byTag.Clear();
        _roots.Clear();
        ShapeVersion++;
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        RemoveFrom(_byName, oldName, o);
        AddTo(_byName, newName, o);
    }

    /// <summary>Moves on with every change of an object's tag.</summary>
    public int TagVersion { get; private set; }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        TagVersion++;
        RemoveFrom(_byTag, oldTag, o);
        AddTo(_byTag, newTag, o);
    }

    public void OnReparented(SceneObject o)
    {
        if (!_byId.ContainsKey(o.Id)) return;
        ShapeVersion++;
        bool isRoot = o.Transform.Parent is null;
        bool listed = _roots.Contains(o);
        if (isRoot && !listed) _roots.Add(o);
        else if (!isRoot && listed) _roots.Remove(o);
    }

    public SceneObject? ById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>The first active object with exactly this name.</summary>
    public SceneObject? FindActiveByName(string name) => FirstActive(_byName, name);

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindActiveByTag(string tag) => FirstActive(_byTag, tag);

    public IReadOnlyList<SceneObject> WithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    private static void AddTo(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = [];
        list.Add(o);
    }

    private static void RemoveFrom(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Remove(o);
        if (list.Count == 0) index.Remove(key);
    }
}
