using System.Numerics;
using Partwise.Host.Input;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// Spins its own object about its own axes while pointer button 0 is held: "Mouse X" turns it
/// about its X axis and "Mouse Y" about its Y axis, times the frame step and a fixed speed.
/// </summary>
public sealed class RotObj : Behaviour
{
    private float rotSpeed = 250f;

    protected override void OnFrame()
    {
        var input = Host.Input;
        if (!input.PointerHeld) return;
        var v = new Vector3(input.GetAxis(InputState.MouseX), input.GetAxis(InputState.MouseY), 0f);
        v *= Host.DeltaTime;
        v *= rotSpeed;
        Transform.Rotate(v, Space.Self);
    }
}
