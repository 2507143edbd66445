using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(SceneObject Object, Vector3 Point, float Distance, Collider Collider);

/// <summary>Whether a ray cast counts trigger colliders.</summary>
public enum TriggerHits
{
    /// <summary>Triggers are hit like solid colliders (the default).</summary>
    Hit,

    /// <summary>Triggers are passed through.</summary>
    Ignore,
}

/// <summary>
/// Ray casts against the colliders of a world and the fixed-step simulation of its rigid bodies.
/// Colliders and bodies enter and leave the lists as their objects join and leave the world, so
/// nothing scans the scene per frame.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The fixed simulation step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; a slower frame drops the rest of its time.</summary>
    public const int MaxStepsPerFrame = 8;

    private readonly SwapRemoveList<Collider> _colliders = new();
    private readonly SwapRemoveList<RigidBody> _bodies = new();
    private double _unsimulated;

    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Acceleration of gravity in units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>A body whose world height drops below this is left alone for good, so fallen clones cost nothing.</summary>
    public float RestBelowHeight { get; set; } = -100f;

    /// <summary>A body farther than this from the scene's origin is left alone too.</summary>
    public float RestBeyondDistance { get; set; } = 10_000f;

    /// <summary>The colliders of the scene, shown or not.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Bodies still simulated (resting ones are not counted).</summary>
    public int SimulatedBodyCount => _bodies.Count;

    /// <summary>Fixed steps run since the world started.</summary>
    public long StepsRun { get; private set; }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> whose object is
    /// shown and whose layer is in <paramref name="mask"/>. Trigger colliders are hit unless
    /// <paramref name="triggers"/> says to ignore them. A ray that starts inside a collider does
    /// not hit that collider.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit, TriggerHits triggers = TriggerHits.Hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || ray.Direction.LengthSquared() < 1e-12f) return false;
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        float nearest = maxDistance;
        Collider? best = null;
        foreach (var collider in _colliders)
        {
            var o = collider.SceneObject;
            if (!o.ActiveInHierarchy || !collider.Enabled || !mask.Contains(o.Layer)) continue;
            if (collider.IsTrigger && triggers == TriggerHits.Ignore) continue;
            // Of colliders at the same distance the first one found wins.
            if (Intersect(ray, collider, out float distance) && (distance < nearest || (best is null && distance == nearest)))
            {
                nearest = distance;
                best = collider;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best.SceneObject, ray.GetPoint(nearest), nearest, best);
        return true;
    }

    private static bool Intersect(Ray ray, Collider collider, out float distance)
    {
        var t = collider.Transform;
        var bounds = collider.LocalBounds;
        if (collider.Shape == ColliderShape.Box)
        {
            distance = 0;
            // A box squashed flat to nothing has no inverse and cannot be hit.
            return collider.WorldToLocal(out var worldToLocal) && RayShapes.Box(ray, worldToLocal, bounds, out distance);
        }
        Vector3 scale = Vector3.Abs(t.LossyScale);
        float radius = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)) / 2
            * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return RayShapes.Sphere(ray, t.TransformPoint(bounds.Center), radius, out distance);
    }

    /// <summary>
    /// Advances the simulation by a frame's time in fixed steps: as many as the time so far asks
    /// for, at most <see cref="MaxStepsPerFrame"/>. Called by the host after the task steps.
    /// </summary>
    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime)) return;
        _unsimulated += deltaTime;
        // Most frames are shorter than a step: nothing to step, and no division to find that out.
        if (_unsimulated < FixedStep) return;
        // One step (the usual case) is found without a division; the quotient's floor is the same.
        int steps = _unsimulated < 2 * (double)FixedStep ? 1 : (int)(_unsimulated / FixedStep);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _unsimulated = 0; // a stalled frame is not caught up later
        }
        else
        {
            _unsimulated -= steps * (double)FixedStep;
        }
        if (_bodies.Count == 0) StepsRun += steps; // no body awake: the steps pass with nothing to move
        else for (int i = 0; i < steps; i++) FixedUpdate();
    }

    private void FixedUpdate()
    {
        StepsRun++;
        // Backwards, so a body that comes to rest can leave the list while it is walked.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var body = _bodies[i];
            if (!body.SceneObject.ActiveInHierarchy) continue;
            bool moved;
            try
            {
                body.Integrate(FixedStep, Gravity);
                moved = true;
            }
            catch (InvalidOperationException e)
            {
                // A parent squashed to zero scale has no inverse, so the body cannot be placed.
                _world.ReportFailure(e, body, "physics step");
                moved = false;
            }
            Vector3 p = body.Transform.Position;
            if (!moved || !(p.Y >= RestBelowHeight) || !(p.LengthSquared() <= RestBeyondDistance * RestBeyondDistance))
            {
                body.IsResting = true;
                body.Velocity = Vector3.Zero;
                _bodies.Remove(body);
            }
        }
    }

    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    internal void Add(RigidBody body)
    {
        if (!body.IsResting) _bodies.Add(body);
    }

    internal void Remove(RigidBody body) => _bodies.Remove(body);

    internal void Wake(RigidBody body)
    {
        body.IsResting = false;
        _bodies.Add(body);
    }
}
