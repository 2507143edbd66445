using System.Numerics;

namespace Partwise.Host.Meshes;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
}

/// <summary>
/// Triangle geometry: vertex positions, one texture-coordinate set, triangle indices and normals.
/// Set positions before indices; arrays that do not fit together are refused with a clear error.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    // Indices are kept 32-bit, or as a decoder read them, 16-bit (most packages' meshes), the
    // 32-bit ones then made only when something asks for them (null until then).
    private int[]? _triangles = [];
    private ushort[]? _shortTriangles;
    private Vector3[] _normals = [];

    public string Name { get; set; } = "";

    /// <summary>Counts every change, so a renderer can tell when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>A copy of the vertex positions.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IndexCount > 0 && value.Length != _vertices.Length)
                CheckIndices(TriangleSpan, value.Length);
            _vertices = (Vector3[])value.Clone();
            // Per-vertex arrays of the old count no longer describe these vertices.
            if (_normals.Length != _vertices.Length) _normals = [];
            if (_uv.Length != 0 && _uv.Length != _vertices.Length) _uv = [];
            Version++;
        }
    }

    /// <summary>A copy of the first texture-coordinate set: empty, or one entry per vertex.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 0 && value.Length != _vertices.Length)
                throw new ArgumentException($"mesh '{Name}': {value.Length} texture coordinates for {_vertices.Length} vertices; give one per vertex");
            _uv = (Vector2[])value.Clone();
            Version++;
        }
    }

    /// <summary>A copy of the triangle indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"mesh '{Name}': {value.Length} triangle indices is not a multiple of three");
            CheckIndices(value, _vertices.Length);
            _triangles = (int[])value.Clone();
            _shortTriangles = null;
            Version++;
        }
    }

    /// <summary>A copy of the normals: empty until set or recalculated.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 0 && value.Length != _vertices.Length)
                throw new ArgumentException($"mesh '{Name}': {value.Length} normals for {_vertices.Length} vertices");
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Read-only views for renderers and benchmarks, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<int> TriangleSpan => _triangles ??= Widen(_shortTriangles!);

    /// <summary>The triangle indices as 16-bit ones, when the mesh keeps them so (a decoded package's); empty otherwise.</summary>
    public ReadOnlySpan<ushort> ShortTriangleSpan => _shortTriangles;

    public int TriangleCount => IndexCount / 3;

    private int IndexCount => _shortTriangles?.Length ?? _triangles!.Length;

    // Made once, on the first ask; a mesh shared between threads may make it twice, alike.
    private static int[] Widen(ushort[] indices)
    {
        var wide = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++) wide[i] = indices[i];
        return wide;
    }
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        _normals = _shortTriangles is { } shorts ? ComputeNormals<ushort>(_vertices, shorts) : ComputeNormals<int>(_vertices, _triangles);
        Version++;
    }

    /// <summary>Area-weighted vertex normals of these triangles, one per vertex.</summary>
    internal static Vector3[] ComputeNormals<T>(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<T> triangles) where T : unmanaged, IBinaryInteger<T>
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = int.CreateTruncating(triangles[i]), b = int.CreateTruncating(triangles[i + 1]), c = int.CreateTruncating(triangles[i + 2]);
            // Left-handed, clockwise front faces: (b - a) × (c - a) points out of the front.
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertex positions.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Sets every array at once, checked together; for decoders and primitives.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        if (uv is { Length: > 0 }) mesh.Uv = uv;
        if (normals is { Length: > 0 }) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Takes a decoder's arrays as they are, without the copies and checks of the setters: the
    /// caller has checked every index against the vertices, sized the per-vertex arrays to the
    /// vertex count and found the bounds. The arrays may be shared with other meshes: a mesh
    /// never writes into its arrays (every change replaces one, and readers get copies or
    /// read-only spans), so a change to one mesh leaves the others as they were.
    /// </summary>
    internal static Mesh FromChecked(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv, Vector3[]? normals, Bounds bounds) =>
        FromChecked(name, vertices, triangles, null, uv, normals, bounds);

    /// <inheritdoc cref="FromChecked(string, Vector3[], int[], Vector2[], Vector3[], Bounds)"/>
    /// <remarks>The 16-bit indices stay as they are: a renderer takes them so, and writing them
    /// 32-bit would be a third more memory for a decode to fill.</remarks>
    internal static Mesh FromChecked(string name, Vector3[] vertices, ushort[] triangles, Vector2[]? uv, Vector3[]? normals, Bounds bounds) =>
        FromChecked(name, vertices, null, triangles, uv, normals, bounds);

    private static Mesh FromChecked(string name, Vector3[] vertices, int[]? triangles, ushort[]? shortTriangles, Vector2[]? uv, Vector3[]? normals, Bounds bounds)
    {
        var mesh = new Mesh { Name = name, _vertices = vertices, _triangles = triangles, _shortTriangles = shortTriangles, _uv = uv ?? [], _normals = normals ?? [], Bounds = bounds, Version = 1 };
        if (normals is null || normals.Length == 0) mesh.RecalculateNormals();
        return mesh;
    }

    private void CheckIndices(ReadOnlySpan<int> indices, int vertexCount)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentOutOfRangeException(null, $"mesh '{Name}': triangle index {i} is past the {vertexCount} vertices; set the positions before the indices");
    }
}
