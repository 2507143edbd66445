using System.Diagnostics.CodeAnalysis;

namespace Partwise.Host.Scene;

/// <summary>
/// A part of a scene object: the host's own components (camera, label, button, mesh holder, …)
/// and behaviours alike. A component belongs to exactly one object for its whole life.
/// </summary>
public abstract class Component : IHostObject, ISlotted
{
    private SceneObject? _owner;
    private int _slot = -1;

    /// <summary>
    /// The component's place in the one list that holds it: a transform among its parent's
    /// children, a tracked component in its service's list; -1 in none.
    /// </summary>
    int ISlotted.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("the component is not attached to a scene object");

    /// <summary>The transform of the owning object; using it once the object is destroyed is a null-reference failure.</summary>
    public Transform Transform
    {
        get
        {
            var owner = SceneObject;
            if (owner.IsDestroyed) ThrowDestroyed();
            return owner.Transform;
        }
    }

    /// <summary>False once the owning object is destroyed: the component is destroyed with it.</summary>
    public bool IsAlive => _owner is { IsAlive: true };

    /// <summary>Refuses an operation of a component whose object is destroyed, as a destroyed object refuses its own.</summary>
    private protected void ThrowIfDestroyed()
    {
        if (_owner is { IsDestroyed: true }) ThrowDestroyed();
    }

    // Out of line and known not to return, so the callers stay small and the failure path cold.
    [DoesNotReturn]
    private void ThrowDestroyed() => throw new MissingObjectException($"{GetType().Name} component of '{_owner!.Name}'");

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
        copy._slot = -1;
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
