using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>
/// A component that the physics world keeps a list of: it joins the list as its object joins the
/// world and leaves as the object is destroyed, so the world never scans the scene.
/// </summary>
public abstract class PhysicsComponent : Component, ISwapRemoveItem
{
    private protected PhysicsComponent() { }

    /// <summary>The physics world of the object's scene, while it is in one.</summary>
    private protected PhysicsWorld? Physics { get; private set; }

    int ISwapRemoveItem.Slot { get; set; } = -1;

    private protected abstract void Join(PhysicsWorld physics);

    private protected abstract void Leave(PhysicsWorld physics);

    /// <summary>Clears what the original's place in a world gave it, in a fresh clone.</summary>
    private protected virtual void ResetForClone() { }

    internal sealed override void OnAddedToWorld(World world)
    {
        Physics = world.Physics;
        Join(Physics);
    }

    internal sealed override void OnRemovedFromWorld(World world)
    {
        if (Physics is { } physics) Leave(physics);
        Physics = null;
    }

    private protected sealed override void AfterClone()
    {
        Physics = null;
        ((ISwapRemoveItem)this).Slot = -1;
        ResetForClone();
    }
}
