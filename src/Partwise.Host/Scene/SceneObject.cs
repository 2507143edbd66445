using System.Runtime.CompilerServices;

namespace Partwise.Host.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Hiding an object hides everything under it.
/// </summary>
public sealed class SceneObject : IHostObject, ISlotted
{
    public const string Untagged = "Untagged";

    // The transform, kept as a component so that an object with nothing else needs no list.
    private readonly Component _transform;
    // Exactly the components, the transform first, made only when a second one comes or the list
    // is asked for: a large scene is mostly plain objects, and a list each would be an object and
    // its spare room more per object for the collector. Adding copies it; objects have a handful
    // of components, added once.
    private Component[]? _components;
    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(string name, string id)
    {
        _name = name;
        Id = id;
        var transform = new Transform();
        transform.Attach(this);
        _transform = transform;
    }

    /// <summary>The id of the object in scene data and dumps; objects made at run time get a fresh one.</summary>
    public string Id { get; }

    /// <summary>The world the object lives in; nothing for a template (not part of a scene).</summary>
    internal World? World { get; set; }

    /// <summary>True for objects that are templates to clone from, not part of the running scene.</summary>
    public bool IsTemplate => World is null;

    public bool IsDestroyed { get; private set; }

    /// <summary>When the object joined its world's index (earlier joins come first in finds); -1 outside it.</summary>
    internal long JoinOrder { get; set; } = -1;

    /// <summary>The object's place among the top-level objects of its world; -1 when it is not one.</summary>
    internal int RootSlot { get; set; } = -1;

    int ISlotted.Slot
    {
        get => RootSlot;
        set => RootSlot = value;
    }

    /// <summary>The object's place in the index's list of shown objects with its name.</summary>
    internal JoinOrderLink NameLink;

    /// <summary>The object's place in the index's list of shown objects with its tag.</summary>
    internal JoinOrderLink TagLink;

    public bool IsAlive => !IsDestroyed;

    // Only ever a transform (set once, above): no type check on a path this hot.
    public Transform Transform => Unsafe.As<Transform>(_transform);

    public IReadOnlyList<Component> Components => _components ??= [_transform];

    /// <summary>How many components the object has, the transform included, without making the list.</summary>
    internal int ComponentCount => _components?.Length ?? 1;

    /// <summary>The component at <paramref name="index"/> (0 is the transform), without making the list.</summary>
    internal Component ComponentAt(int index) => _components is { } all ? all[index] : index == 0 ? _transform : throw new ArgumentOutOfRangeException(nameof(index));

    private ReadOnlySpan<Component> ComponentSpan => _components is { } all ? all : new ReadOnlySpan<Component>(in _transform);

    public string Name
    {
        get => _name;
        set
        {
            ThrowIfDestroyed();
            if (_name == value) return;
            World?.Index.Rename(this, _name, value);
            _name = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            ThrowIfDestroyed();
            string tag = string.IsNullOrEmpty(value) ? Untagged : value;
            if (_tag == tag) return;
            World?.Index.Retag(this, _tag, tag);
            _tag = tag;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not between 0 and 31");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: its own flag and every parent's flag are set, and it is part of a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The slash-separated names from the top of the scene down to this object.</summary>
    public string Path => Transform.Parent is { } p ? $"{p.SceneObject.Path}/{_name}" : _name;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the shown state of this object and its descendants after a flag or parent change.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is { } p ? p.SceneObject._activeInHierarchy : World is not null;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            RefreshBehaviours();
            World?.Index.OnShownChanged(this);
            World?.OnShownChanged();
            if (now) World?.OnBecameActive(this);
        }
        // Indexed: no enumerator per object when a large subtree is shown or hidden.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentSpan)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentSpan)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => Components.OfType<T>();

    /// <summary>Attaches a new component. Behaviours added to a live object get their hooks from the next call on.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        Append(component);
        if (World is { } world)
        {
            component.OnAddedToWorld(world);
            if (component is Behaviour b) world.Register(b);
            world.Index.OnComponentAdded(this);
        }
        return component;
    }

    /// <summary>Adds a component to an object that is not in a world yet (scene building, cloning).</summary>
    internal void AddDetached(Component component)
    {
        if (World is not null) throw new InvalidOperationException("the object is already part of a scene");
        component.Attach(this);
        Append(component);
    }

    // A new array each time: a walk over the components while a hook adds one goes on over the ones it started with.
    private void Append(Component component)
    {
        var now = ComponentSpan;
        var grown = new Component[now.Length + 1];
        now.CopyTo(grown);
        grown[^1] = component;
        _components = grown;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        RefreshBehaviours();
    }

    private void RefreshBehaviours()
    {
        foreach (var c in ComponentSpan)
            if (c is Behaviour b) b.RefreshFrameDue();
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingObjectException($"scene object '{_name}'");
    }

    public override string ToString() => $"{Path} ({Id})";
}
