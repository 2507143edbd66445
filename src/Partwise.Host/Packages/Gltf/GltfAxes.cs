using System.Numerics;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// glTF is right-handed and the scene left-handed, both Y up: mirroring Z converts either way,
/// and mirrored triangles need their winding reversed to keep their front faces.
/// </summary>
internal static class GltfAxes
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static void MirrorInPlace(Span<Vector3> values)
    {
        for (int i = 0; i < values.Length; i++) values[i].Z = -values[i].Z;
    }

    public static void ReverseWinding(Span<int> triangles)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }
}
