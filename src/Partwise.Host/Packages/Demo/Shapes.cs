using System.Numerics;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// Simple solids for the demo parts, centred on the origin. Coordinates are rounded to a fixed
/// grid so that the written packages are the same bytes on every machine.
/// </summary>
public static class Shapes
{
    private const float Grid = 1e-5f;

    /// <summary>A box of the given size with flat faces.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        // Each face: its outward normal and two edge directions u, v with u × v = normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var half = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            foreach (var (su, sv) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                vertices.Add(Snap((n + u * su + v * sv) * half));
                normals.Add(n);
                uv.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Mesh.Create(name, [.. vertices], [.. triangles], [.. uv], [.. normals]);
    }

    /// <summary>A closed cylinder along Y.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments = 16)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        float h = height / 2;
        Vector3 Ring(int i, float y) => Snap(new Vector3(radius * MathF.Cos(MathF.Tau * i / segments), y, radius * MathF.Sin(MathF.Tau * i / segments)));
        for (int i = 0; i < segments; i++)
        {
            int s = vertices.Count;
            vertices.AddRange([Ring(i, -h), Ring(i + 1, -h), Ring(i + 1, h), Ring(i, h)]);
            triangles.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        foreach (float y in (ReadOnlySpan<float>)[-h, h])
        {
            int centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            for (int i = 0; i <= segments; i++) vertices.Add(Ring(i, y));
            for (int i = 0; i < segments; i++) triangles.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        }
        var v = vertices.ToArray();
        var t = triangles.ToArray();
        FaceOutward(v, t);
        return Mesh.Create(name, v, t);
    }

    /// <summary>Turns every triangle of a convex solid around the origin so that its front faces outward.</summary>
    private static void FaceOutward(Vector3[] vertices, int[] triangles)
    {
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0)
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        }
    }

    private static Vector3 Snap(Vector3 v) => new(Snap(v.X), Snap(v.Y), Snap(v.Z));

    private static float Snap(float x) => MathF.Round(x / Grid) * Grid + 0f;
}
