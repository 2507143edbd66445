using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>How a force added to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force: acts over the next fixed step and is divided by the mass.</summary>
    Force = 0,

    /// <summary>A push at once: changes the velocity by force / mass at the next fixed step.</summary>
    Impulse = 1,
}

/// <summary>
/// A body that the physics world moves: gravity, added forces and drag change its velocity every
/// fixed step, and its velocity moves its object. Bodies do not collide with one another or with
/// colliders; a body that falls far below the desk is left where it is and no longer simulated.
/// </summary>
public sealed class RigidBody : PhysicsComponent
{
    private float _mass = 1f;
    private float _drag;
    private Vector3 _force;
    private Vector3 _impulse;

    /// <summary>Mass in kilograms, above 0 (default 1).</summary>
    [Stored("mass")]
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"a rigid body's mass is above 0, not {value}");
    }

    /// <summary>Whether gravity pulls the body (default true).</summary>
    [Stored("useGravity")] public bool UseGravity { get; set; } = true;

    /// <summary>Slowing per second: each fixed step the velocity is divided by 1 + drag × step (default 0).</summary>
    [Stored("drag")]
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"a rigid body's drag is 0 or more, not {value}");
    }

    /// <summary>World velocity in units per second.</summary>
    [Stored("velocity")] public Vector3 Velocity { get; set; }

    /// <summary>The continuous force waiting for the next fixed step.</summary>
    public Vector3 PendingForce => _force;

    /// <summary>True once the body fell out of the simulated space and is left alone.</summary>
    public bool IsResting { get; internal set; }

    /// <summary>
    /// Adds a force in world axes. A continuous force acts over the next fixed step only (its
    /// velocity change is force / mass × step); forces added before that step add up. A resting
    /// body is simulated again.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        if (!(float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z)))
            throw new ArgumentException($"a force has finite parts, not {force}", nameof(force));
        if (mode == ForceMode.Impulse) _impulse += force;
        else _force += force;
        if (IsResting) Physics?.Wake(this);
    }

    /// <summary>One fixed step: velocity from gravity, forces and drag, then the position from the velocity.</summary>
    internal void Integrate(float step, Vector3 gravity)
    {
        Vector3 v = Velocity + _impulse / _mass + _force / _mass * step;
        if (UseGravity) v += gravity * step;
        if (_drag > 0) v /= 1f + _drag * step;
        _force = _impulse = Vector3.Zero;
        Velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * step;
    }

    private protected override void Join(PhysicsWorld physics) => physics.Add(this);

    private protected override void Leave(PhysicsWorld physics) => physics.Remove(this);

    private protected override void ResetForClone()
    {
        // The clone keeps the original's velocity but none of its unspent forces.
        IsResting = false;
        _force = _impulse = Vector3.Zero;
    }
}
