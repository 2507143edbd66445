/*
 * Gives the manipulation tests their checks for rotations and points, which pass within a
 * tolerance and otherwise name both values.
 */
using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Tests.Manipulation;

/// <summary>Comparisons of poses with a tolerance.</summary>
internal static class Geometry
{
    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // q and −q are the same rotation, hence the absolute value. Rounding can push the dot
        // product just above 1, where Acos would give NaN, hence the cap.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        // The dot product is the cosine of half the angle, hence the doubling: 0.7071 gives 90°.
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// Euler angles that differ by full turns pass as equal, since the rotations are compared and
    /// not the angles.
    /// </summary>
    public static void AssertRotation(Vector3 expectedEuler, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float angle = AngleBetween(Euler.ToQuaternion(expectedEuler), actual);
        Assert.True(angle <= toleranceDegrees, $"rotation is {angle}° away from Euler {expectedEuler} (is {Euler.FromQuaternion(actual)})");
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
