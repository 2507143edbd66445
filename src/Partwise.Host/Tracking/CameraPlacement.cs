using System.Numerics;
using Partwise.Vision;

namespace Partwise.Host.Tracking;

/// <summary>
/// Where a measured target pose puts the printed target's object in the scene. Three conventions
/// meet here: the pose's (vision axes: camera x right, y down, z forward; target x toward the
/// picture's right edge, y toward its bottom edge, z into the sheet), the printed target's (face
/// +Y, width along +X, top edge toward +Z) and the scene camera's (left-handed: x right, y up, z forward).
/// </summary>
public static class CameraPlacement
{
    // Printed-target axes to the pose's target axes: +X stays, +Y (out of the face) is −z, +Z (the top edge) is −y.
    private static readonly Matrix4x4 TargetAxes = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    // Vision camera axes to the scene camera's: y flips from down to up.
    private static readonly Matrix4x4 CameraAxes = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>The world pose of the printed target seen at <paramref name="pose"/> by a camera at this world pose; nothing for a degenerate pose.</summary>
    public static (Vector3 Position, Quaternion Rotation)? WorldPose(Vector3 cameraPosition, Quaternion cameraRotation, TargetPose pose)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        var targetToWorld = TargetAxes * pose.CameraFromTarget * CameraAxes * cameraToWorld;
        if (!Matrix4x4.Decompose(targetToWorld, out _, out var rotation, out var position)) return null;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.W)) return null;
        return (position, Quaternion.Normalize(rotation));
    }

    /// <summary>
    /// The world pose of a camera that sees the printed target lying at this world pose at
    /// <paramref name="pose"/>; nothing for a degenerate pose. The inverse of <see cref="WorldPose"/>.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation)? CameraWorldPose(Vector3 targetPosition, Quaternion targetRotation, TargetPose pose)
    {
        var targetToWorld = Matrix4x4.CreateFromQuaternion(targetRotation) * Matrix4x4.CreateTranslation(targetPosition);
        if (!Matrix4x4.Invert(TargetAxes * pose.CameraFromTarget * CameraAxes, out var cameraToTarget)) return null;
        if (!Matrix4x4.Decompose(cameraToTarget * targetToWorld, out _, out var rotation, out var position)) return null;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.W)) return null;
        return (position, Quaternion.Normalize(rotation));
    }
}
