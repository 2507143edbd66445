using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(SceneObject Object, System.Numerics.Vector3 Point, float Distance);

/// <summary>Ray casts against colliders and the fixed-step simulation of rigid bodies.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>The nearest collider of a layer in <paramref name="mask"/> along the ray, within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Advances the simulation by the frame's time; called by the host after the task steps.</summary>
    internal void Step(float deltaTime) { }
}
