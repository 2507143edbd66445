using System.Numerics;
using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Conversions between <see cref="TargetPose"/> (row vectors, translation in M41–M43) and the
/// rotation and translation vectors of the camera library (column vectors: p_cam = R p + t).
/// </summary>
internal static class PoseMath
{
    /// <summary>The library's rotation matrix R (R[i, j] = M[j, i]) and translation of a pose.</summary>
    public static (double[] Rotation, double[] Translation) ToVectors(TargetPose pose)
    {
        var m = pose.CameraFromTarget;
        double[,] r =
        {
            { m.M11, m.M21, m.M31 },
            { m.M12, m.M22, m.M32 },
            { m.M13, m.M23, m.M33 },
        };
        Cv2.Rodrigues(r, out double[] rvec, out _);
        return (rvec, [m.M41, m.M42, m.M43]);
    }

    public static TargetPose FromVectors(ReadOnlySpan<double> rvec, ReadOnlySpan<double> tvec)
    {
        Cv2.Rodrigues([rvec[0], rvec[1], rvec[2]], out double[,] r, out _);
        return new TargetPose(new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            (float)tvec[0], (float)tvec[1], (float)tvec[2], 1));
    }

    /// <summary>The pinhole matrix of the intrinsics.</summary>
    public static double[,] CameraMatrix(CameraIntrinsics intrinsics) => new[,]
    {
        { intrinsics.Fx, 0, intrinsics.Cx },
        { 0, intrinsics.Fy, intrinsics.Cy },
        { 0, 0, 1.0 },
    };

    /// <summary>Angle in degrees of the rotation that takes one pose's orientation to the other's.</summary>
    public static double RotationBetweenDegrees(TargetPose a, TargetPose b)
    {
        var qa = Quaternion.CreateFromRotationMatrix(a.CameraFromTarget);
        var qb = Quaternion.CreateFromRotationMatrix(b.CameraFromTarget);
        double dot = Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(qa), Quaternion.Normalize(qb))));
        return 2 * Math.Acos(dot) * 180 / Math.PI;
    }
}
