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
}
