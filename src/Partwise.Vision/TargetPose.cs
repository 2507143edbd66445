using System.Numerics;

namespace Partwise.Vision;

/// <summary>
/// Where a printed target lies in the camera's frame, in metres.
/// <para>
/// Camera axes are the usual computer-vision ones: x to the picture's right, y down the picture,
/// z forward along the view. Target axes: origin at the printed picture's centre, x toward its
/// right edge, y toward its bottom edge, z into the sheet. A target point p lies at
/// <c>Vector3.Transform(p, CameraFromTarget)</c> in the camera's frame (row vectors, translation in M41–M43).
/// </para>
/// </summary>
public readonly record struct TargetPose(Matrix4x4 CameraFromTarget)
{
    /// <summary>The target's centre in the camera's frame.</summary>
    public Vector3 Position => CameraFromTarget.Translation;

    /// <summary>Distance from the camera to the target's centre.</summary>
    public float Distance => Position.Length();

    /// <summary>Angle between the view axis to the target and the target's normal, in degrees (0: facing the camera).</summary>
    public float TiltDegrees
    {
        get
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, CameraFromTarget));
            var toCamera = Vector3.Normalize(-Position);
            return MathF.Acos(Math.Clamp(Vector3.Dot(normal, toCamera), -1f, 1f)) * 180f / MathF.PI;
        }
    }
}

/// <summary>How the tracker came by a target's pose in one camera picture.</summary>
public enum SightingState
{
    /// <summary>Not in the picture (or refused as implausible).</summary>
    Lost,
    /// <summary>Found from scratch by feature matching in this picture.</summary>
    Detected,
    /// <summary>Followed from the previous picture by optical flow.</summary>
    Tracked,
}

/// <summary>
/// What the tracker made of one printed target in one camera picture. <see cref="Why"/> says, when
/// the target is lost and it can be told, what kept it from being found: "too far", "too oblique", "blurred".
/// </summary>
public sealed record TargetSighting(
    string Target,
    SightingState State,
    TargetPose? Pose,
    int Inliers,
    string? Why,
    IReadOnlyDictionary<string, bool> ButtonsPressed)
{
    public bool Found => State != SightingState.Lost;
}
