using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>
/// Where a ray first enters a shape. A ray that starts inside a shape does not hit it, so a
/// camera inside a volume still sees what lies beyond.
/// </summary>
internal static class RayShapes
{
    /// <summary>
    /// Enters a box given in an object's own coordinates. The ray is carried into those
    /// coordinates by the inverse of the object's matrix; an affine map keeps the ray's parameter,
    /// so the distance along the world ray comes out directly.
    /// </summary>
    public static bool Box(Ray ray, in Matrix4x4 worldToLocal, Bounds box, out float distance)
    {
        distance = 0;
        Vector3 origin = Vector3.Transform(ray.Origin, worldToLocal);
        Vector3 direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        Vector3 min = box.Min, max = box.Max;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false; // parallel to this pair of faces and outside them
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (enter < 0) return false; // behind the origin, or the origin is inside
        distance = enter;
        return true;
    }

    /// <summary>Enters a ball given by its world center and radius; the ray's direction is unit length.</summary>
    public static bool Sphere(Ray ray, Vector3 center, float radius, out float distance)
    {
        distance = 0;
        Vector3 toOrigin = ray.Origin - center;
        float b = Vector3.Dot(toOrigin, ray.Direction);
        float c = toOrigin.LengthSquared() - radius * radius;
        if (c <= 0) return false; // the origin is inside
        float discriminant = b * b - c;
        if (b > 0 || discriminant < 0) return false;
        distance = -b - MathF.Sqrt(discriminant);
        return true;
    }
}
