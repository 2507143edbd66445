using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Desktop.Window;

/// <summary>
/// The trainee's handheld camera: orbit around the target, pan, zoom, reset and frame, applied
/// to the main camera's transform. The pose the camera had when it first came under control is
/// the one a reset goes back to.
/// </summary>
internal sealed class CameraControls
{
    private const float OrbitDegreesPerPixel = 0.3f;
    private const float KeyOrbitDegreesPerSecond = 90f;
    private const float ZoomPerNotch = 0.9f;
    private const float MinDistance = 0.05f;
    private const float MaxDistance = 500f;
    private const float MaxElevationDegrees = 85f;

    private Camera? _camera;
    private Vector3 _homePosition;
    private Quaternion _homeRotation;
    private Vector3 _pivot;

    /// <summary>The point the camera orbits and frames; the origin until a target is tracked.</summary>
    public Vector3 Target { get; set; } = Vector3.Zero;

    /// <summary>Applies one frame of mouse and keys; <paramref name="mouseDelta"/> in window pixels.</summary>
    public void Update(Camera? camera, in DeviceState devices, Vector2 mouseDelta, Vector2 screenSize, float deltaTime, bool wheelTaken)
    {
        if (camera is null || !camera.IsAlive) { _camera = null; return; }
        if (!ReferenceEquals(camera, _camera)) TakeOver(camera);

        var t = camera.Transform;
        if ((devices.Pressed & WindowKeys.ResetView) != 0)
        {
            t.Position = _homePosition;
            t.Rotation = _homeRotation;
            _pivot = Target;
        }
        if ((devices.Pressed & WindowKeys.FrameTarget) != 0) Frame(t);

        bool pan = devices.MiddleHeld || (devices.RightHeld && devices.ShiftHeld);
        if (pan) Pan(t, camera.FieldOfView, mouseDelta, screenSize.Y);

        Vector2 orbit = devices.Arrows * KeyOrbitDegreesPerSecond * deltaTime * new Vector2(-1, 1);
        if (devices.RightHeld && !pan) orbit += mouseDelta * OrbitDegreesPerPixel;
        if (orbit != Vector2.Zero) Orbit(t, orbit.X, orbit.Y);

        if (!wheelTaken && devices.Wheel != 0) Zoom(t, MathF.Pow(ZoomPerNotch, devices.Wheel));
    }

    private void TakeOver(Camera camera)
    {
        _camera = camera;
        _homePosition = camera.Transform.Position;
        _homeRotation = camera.Transform.Rotation;
        _pivot = Target;
    }

    /// <summary>Turns the camera about the world's up axis through the pivot, then about its own right axis.</summary>
    private void Orbit(Transform t, float yawDegrees, float pitchDegrees)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(yawDegrees));
        var pitch = Quaternion.CreateFromAxisAngle(t.Right, Radians(pitchDegrees));
        var turn = yaw * pitch;
        var turnedForward = Vector3.Transform(t.Forward, turn);
        // Past the poles the view would flip over; keep the yaw and drop the pitch there.
        if (MathF.Abs(turnedForward.Y) > MathF.Sin(Radians(MaxElevationDegrees))) turn = yaw;
        t.Position = _pivot + Vector3.Transform(t.Position - _pivot, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }

    private void Pan(Transform t, float fieldOfView, Vector2 mouseDelta, float screenHeight)
    {
        float distance = MathF.Max(Vector3.Distance(t.Position, _pivot), MinDistance);
        float worldPerPixel = 2f * distance * MathF.Tan(Radians(fieldOfView) / 2f) / MathF.Max(screenHeight, 1f);
        // The scene follows the mouse: the camera moves the other way.
        Vector3 move = (-mouseDelta.X * t.Right + mouseDelta.Y * t.Up) * worldPerPixel;
        t.Position += move;
        _pivot += move;
    }

    private void Zoom(Transform t, float factor)
    {
        Vector3 offset = t.Position - _pivot;
        float distance = offset.Length();
        if (distance < 1e-6f) return;
        float next = Math.Clamp(distance * factor, MinDistance, MaxDistance);
        t.Position = _pivot + offset * (next / distance);
    }

    private void Frame(Transform t)
    {
        _pivot = Target;
        if (Vector3.DistanceSquared(t.Position, Target) < 1e-8f) return;
        t.Rotation = LookRotation(Target - t.Position);
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="forward"/>, with the world's up kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 trueUp = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
