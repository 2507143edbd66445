using System.Numerics;
using Partwise.Host.Meshes;

namespace Partwise.Tests.Window;

/// <summary>Meshes built in code for drawing tests.</summary>
public static class TestMeshes
{
    /// <summary>A unit cube centred on the origin, with clockwise front faces seen from outside.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (normal, side) in (ReadOnlySpan<(Vector3, Vector3)>)[
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY)])
        {
            // With u = n × v the corners (−u+v, u+v, u−v) run clockwise seen from outside.
            Vector3 u = Vector3.Cross(normal, side);
            int first = vertices.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, 1), (1, 1), (1, -1), (-1, -1)])
                vertices.Add((normal + a * u + b * side) * 0.5f);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return Mesh.Create("cube", [.. vertices], [.. triangles]);
    }

    /// <summary>A flat square of n × n vertices on the XZ plane, one unit wide, facing up.</summary>
    public static Mesh Grid(int n)
    {
        var vertices = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                vertices[j * n + i] = new Vector3(i / (n - 1f) - 0.5f, 0, j / (n - 1f) - 0.5f);
        var triangles = new List<int>((n - 1) * (n - 1) * 6);
        for (int j = 0; j + 1 < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                int a = j * n + i, b = a + n, c = b + 1, d = a + 1;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        return Mesh.Create("grid", vertices, [.. triangles]);
    }
}
