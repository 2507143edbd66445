namespace Partwise.Host.Scene;

/// <summary>
/// A part of a scene object: the host's own components (camera, label, button, mesh holder, …)
/// and behaviours alike. A component belongs to exactly one object for its whole life.
/// </summary>
public abstract class Component : IHostObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("the component is not attached to a scene object");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => SceneObject.Transform;

    public bool IsAlive => _owner is { IsAlive: true };

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>
    /// Makes this component's copy for a clone of its object. Fields are copied as they are
    /// (shared meshes stay shared); components with their own state override it. Once the whole
    /// tree is copied, the world points references into the original tree at the clone's own
    /// objects (<see cref="CloneReferences"/>).
    /// </summary>
    internal virtual Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.AfterClone();
        return copy;
    }

    /// <summary>Resets per-instance state in a fresh copy made by <see cref="CloneFor"/>.</summary>
    private protected virtual void AfterClone() { }

    /// <summary>Called when the owner joins a world (at scene load or when cloned into it).</summary>
    internal virtual void OnAddedToWorld(World world) { }

    /// <summary>Called when the owner is destroyed or its scene is replaced.</summary>
    internal virtual void OnRemovedFromWorld(World world) { }

    public override string ToString() => $"{GetType().Name} on {_owner?.Path ?? "(detached)"}";
}
