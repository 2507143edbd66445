using System.Numerics;
using Partwise.Host.Physics;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// Turns its own object about the world axes while the pointer drags: a press over an object of
/// <see cref="targetLayer"/> (or anywhere, with <see cref="touchAnywhere"/>) starts the drag, and
/// each frame turns by the pointer's movement in pixels times <see cref="rotationRate"/> degrees.
/// Once dragging, no ray is cast, so the drag goes on off the object until release.
/// </summary>
public sealed class RotateWithDrag : Behaviour
{
    private const float RayLength = 1000f;

    // Set by the scene data (the stored fields); the defaults turn nothing.
    [Stored] private LayerMask targetLayer = LayerMask.Nothing;
    [Stored] private float rotationRate = 3f;
    [Stored] private bool xRotation = false;
    [Stored] private bool yRotation = false;
    [Stored] private bool invertX = false;
    [Stored] private bool invertY = false;
    [Stored] private bool touchAnywhere = false;
    private float m_previousX;
    private float m_previousY;
    private Camera? m_camera;
    private bool m_rotating;

    protected override void OnCreate() => m_camera = Host.MainCamera;

    protected override void OnFrame()
    {
        var input = Host.Input;
        if (!touchAnywhere && !m_rotating)
        {
            // The gate's ray cast changes nothing by itself: in a frame where the pointer neither
            // goes down, is held nor goes up, hit or miss, the hook does nothing after it. (Without
            // a camera the ray is still built, and fails, every frame.)
            if (m_camera is not null && !input.PointerDown && !input.PointerHeld && !input.PointerUp) return;
            var ray = m_camera!.ScreenPointToRay(input.PointerPosition);
            if (!Host.Physics.Raycast(ray, RayLength, targetLayer, out _)) return;
        }

        if (input.PointerDown)
        {
            m_rotating = true;
            m_previousX = input.PointerPosition.X;
            m_previousY = input.PointerPosition.Y;
        }

        if (input.PointerHeld)
        {
            float dx = input.PointerPosition.X - m_previousX;
            float dy = input.PointerPosition.Y - m_previousY;
            float aboutX = yRotation ? (invertY ? dy : -dy) * rotationRate : 0f;
            float aboutY = xRotation ? (invertX ? dx : -dx) * rotationRate : 0f;
            Transform.Rotate(new Vector3(aboutX, aboutY, 0f), Space.World);
            m_previousX = input.PointerPosition.X;
            m_previousY = input.PointerPosition.Y;
        }

        if (input.PointerUp) m_rotating = false;
    }
}
