using Partwise.Host.Input;
using Partwise.Host.Physics;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// Launches a projectile each time "Fire1" goes down: a clone of <see cref="rocketPrefab"/> at
/// the barrel end's pose, pushed along the barrel's forward direction. Clones are never destroyed.
/// </summary>
public sealed class NewBehaviourScript : Behaviour
{
    private const float LaunchForce = 5000f;

    public RigidBody rocketPrefab = null!;
    public Transform barrelEnd = null!;

    protected override void OnFrame()
    {
        if (!Host.Input.GetButtonDown(InputState.Fire1)) return;
        var position = barrelEnd.Position;
        var rotation = barrelEnd.Rotation;
        var rocket = Host.Instantiate(rocketPrefab, position, rotation);
        rocket.AddForce(barrelEnd.Forward * LaunchForce, ForceMode.Force);
    }
}
