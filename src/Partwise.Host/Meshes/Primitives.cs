using System.Numerics;

namespace Partwise.Host.Meshes;

/// <summary>The built-in shapes scene data can ask for.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>
/// Builds the built-in shapes, centred on the origin, with normals and texture coordinates.
/// Front faces are clockwise seen from outside, as <see cref="Mesh.RecalculateNormals"/> expects.
/// </summary>
public static class Primitives
{
    public const int DefaultSegments = 24;
    public const int MinSegments = 3;
    public const int MaxSegments = 256;

    /// <summary>A shape filling the box <paramref name="size"/> (a plane uses x and z and lies in the XZ plane, facing up).</summary>
    public static Mesh Create(PrimitiveShape shape, Vector3 size, int segments = DefaultSegments)
    {
        if (segments is < MinSegments or > MaxSegments)
            throw new ArgumentOutOfRangeException(null, $"{segments} segments; give {MinSegments} to {MaxSegments}");
        bool flat = shape == PrimitiveShape.Plane;
        if (!(Positive(size.X) && Positive(size.Z) && (flat || Positive(size.Y))))
            throw new ArgumentOutOfRangeException(null, $"a {shape.ToString().ToLowerInvariant()} needs sizes above zero{(flat ? " in x and z" : "")}");
        var b = new Builder();
        var half = size / 2;
        switch (shape)
        {
            case PrimitiveShape.Box: AddBox(b, half); break;
            case PrimitiveShape.Sphere: AddSphere(b, half, segments); break;
            case PrimitiveShape.Cylinder: AddCylinder(b, half, segments); break;
            case PrimitiveShape.Plane: AddQuad(b, Vector3.Zero, Vector3.UnitX * half.X, Vector3.UnitY, Vector3.UnitZ * half.Z); break;
        }
        return b.Build(shape.ToString().ToLowerInvariant());
    }

    // Each face by its outward normal and the direction that is "right" seen from outside.
    private static readonly (Vector3 Normal, Vector3 Right)[] BoxFaces =
    [
        (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
        (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX),
    ];

    private static void AddBox(Builder b, Vector3 half)
    {
        foreach (var (normal, right) in BoxFaces)
            AddQuad(b, normal * half, right * half, normal, Vector3.Cross(right, normal) * half);
    }

    /// <summary>
    /// A rectangle around <paramref name="centre"/> spanned by half-extents <paramref name="right"/> and
    /// <paramref name="up"/>, where up = right × normal, so (−r−u, −r+u, +r+u) is clockwise from outside.
    /// </summary>
    private static void AddQuad(Builder b, Vector3 centre, Vector3 right, Vector3 normal, Vector3 up)
    {
        int start = b.Count;
        b.Add(centre - right - up, normal, new(0, 0));
        b.Add(centre - right + up, normal, new(0, 1));
        b.Add(centre + right + up, normal, new(1, 1));
        b.Add(centre + right - up, normal, new(1, 0));
        b.Triangle(start, start + 1, start + 2);
        b.Triangle(start, start + 2, start + 3);
    }

    private static void AddSphere(Builder b, Vector3 radii, int segments)
    {
        int rings = Math.Max(2, segments / 2);
        int start = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(unit * radii, SurfaceNormal(unit, radii), new((float)s / segments, 1 - (float)r / rings));
            }
        }
        AddGrid(b, start, rings, segments, skipTopPole: true, skipBottomPole: true);
    }

    private static void AddCylinder(Builder b, Vector3 half, int segments)
    {
        var radii = half with { Y = 1 };
        int start = b.Count;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                var (cos, sin) = Around(s, segments);
                var unit = new Vector3(cos, 0, sin);
                b.Add(new Vector3(cos * half.X, r == 0 ? half.Y : -half.Y, sin * half.Z), SurfaceNormal(unit, radii), new((float)s / segments, 1 - r));
            }
        AddGrid(b, start, rings: 1, segments, skipTopPole: false, skipBottomPole: false);
        AddCap(b, half, segments, top: true);
        AddCap(b, half, segments, top: false);
    }

    private static void AddCap(Builder b, Vector3 half, int segments, bool top)
    {
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        float y = top ? half.Y : -half.Y;
        int centre = b.Count;
        b.Add(new(0, y, 0), normal, new(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            var (cos, sin) = Around(s, segments);
            b.Add(new(cos * half.X, y, sin * half.Z), normal, new(0.5f + cos / 2, 0.5f + sin / 2));
        }
        // Going round with the angle turns counter-clockwise seen from above.
        for (int s = 0; s < segments; s++)
            if (top) b.Triangle(centre, centre + 2 + s, centre + 1 + s);
            else b.Triangle(centre, centre + 1 + s, centre + 2 + s);
    }

    /// <summary>Quads of a (rings+1)×(segments+1) grid laid out top row first, angle increasing along a row.</summary>
    private static void AddGrid(Builder b, int start, int rings, int segments, bool skipTopPole, bool skipBottomPole)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, next = a + 1, below = a + row, belowNext = below + 1;
                // At a pole one side of the quad collapses to a point; its triangle would have no area.
                if (!(skipTopPole && r == 0)) b.Triangle(a, next, belowNext);
                if (!(skipBottomPole && r == rings - 1)) b.Triangle(a, belowNext, below);
            }
    }

    private static bool Positive(float f) => float.IsFinite(f) && f > 0;

    private static (float Cos, float Sin) Around(int s, int segments)
    {
        float phi = 2 * MathF.PI * s / segments;
        return (MathF.Cos(phi), MathF.Sin(phi));
    }

    /// <summary>The normal of a stretched round surface: the unit direction divided by the radii.</summary>
    private static Vector3 SurfaceNormal(Vector3 unit, Vector3 radii) => Vector3.Normalize(unit / radii);

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _triangles = [];

        public int Count => _positions.Count;

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c) => _triangles.AddRange([a, b, c]);

        public Mesh Build(string name) => Mesh.Create(name, [.. _positions], [.. _triangles], [.. _uv], [.. _normals]);
    }
}
