using System.Numerics;

namespace Partwise.Vision;

/// <summary>Poses of a printed target for synthetic camera pictures, built from how a person would describe the view.</summary>
public static class SyntheticPoses
{
    /// <summary>
    /// The target's centre <paramref name="distance"/> metres from the camera, seen at the picture point
    /// offset from the picture's centre by <paramref name="offsetX"/> and <paramref name="offsetY"/>
    /// (shares of the picture's width and height); turned in its own plane by <paramref name="turnDegrees"/>
    /// and then tilted about its x axis by <paramref name="tiltDegrees"/> (0: the sheet square to the view axis).
    /// </summary>
    public static TargetPose Looking(CameraIntrinsics camera, double distance, double tiltDegrees = 0, double turnDegrees = 0,
        double offsetX = 0, double offsetY = 0)
    {
        var ray = Vector3.Normalize(new Vector3(
            (float)(offsetX * camera.Width / camera.Fx),
            (float)(offsetY * camera.Height / camera.Fy),
            1f));
        var rotation = Matrix4x4.CreateRotationZ((float)(turnDegrees * Math.PI / 180))
            * Matrix4x4.CreateRotationX((float)(tiltDegrees * Math.PI / 180));
        return new TargetPose(rotation * Matrix4x4.CreateTranslation(ray * (float)distance));
    }

    /// <summary>The pose moved by <paramref name="shift"/> metres in the camera's frame.</summary>
    public static TargetPose Moved(TargetPose pose, Vector3 shift) =>
        new(pose.CameraFromTarget * Matrix4x4.CreateTranslation(shift));
}
