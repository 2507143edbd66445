using System.Text.Json;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Counts what a package would make before any of it is made: objects, vertices, triangle
/// indices and decoded bytes. A file can name the same data many times at a few bytes each (a
/// thousand nodes of one mesh of a thousand primitives, hundreds of accessors or images over one
/// buffer view), so these counts, not the file's size, are what bound a decode. Data the file
/// shares is charged once, as the decoder decodes it once.
/// </summary>
internal sealed class GltfCensus
{
    /// <summary>Far beyond a real model (the demo's largest package makes a few hundred).</summary>
    public const int MaxObjects = 100_000;
    public const long MaxVertices = 10_000_000;
    public const long MaxIndices = 30_000_000;

    /// <summary>Decoded data may reach this much plus <see cref="BytesPerInputByte"/> for each byte of the file.</summary>
    public const long FixedBytes = 8L << 20;
    public const long BytesPerInputByte = 100;

    /// <summary>About what an object of a template costs (the object, its transform, a mesh holder, its names); measured, rounded up.</summary>
    public const long BytesPerObject = 1536;
    private const long BytesPerMesh = 160;

    private readonly GltfTables _tables;
    private readonly GltfMeshes _meshes;
    private readonly HashSet<int> _meshesSeen = [];
    private readonly HashSet<(int Accessor, int Size)> _arrays = [];
    private readonly HashSet<(int Positions, int Indices)> _computedNormals = [];
    private readonly HashSet<int> _sequences = [];
    private readonly HashSet<(string, (int, int, int, int))> _meshObjects = [];
    private readonly HashSet<int> _imageViews = [];
    private long _objects, _vertices, _indices, _bytes;

    private GltfCensus(GltfTables tables, GltfMeshes meshes) => (_tables, _meshes) = (tables, meshes);

    /// <summary>Refuses the package when what it would make passes a limit; the message says which.</summary>
    public static void Check(GltfTables tables, GltfMeshes meshes, long inputLength)
    {
        var census = new GltfCensus(tables, meshes);
        census.CountNodes();
        census.CountImages();
        long bytes = census._bytes + census._objects * BytesPerObject;
        long limit = FixedBytes + BytesPerInputByte * inputLength;
        if (bytes > limit)
            throw new PackageFormatException(FormattableString.Invariant(
                $"it would decode to {bytes / 1e6:0.0} MB, more than the {limit / 1e6:0.0} MB a package of {inputLength / 1e3:0.#} KB may make"));
    }

    private void CountNodes()
    {
        var pending = new Stack<int>(_tables.SceneRoots());
        while (pending.Count > 0)
        {
            int index = pending.Pop();
            string what = $"node {index}";
            var node = _tables.Item("nodes", index, what);
            _objects++;
            if (GltfJson.Int(node, "mesh", -1, what) is >= 0 and var mesh)
            {
                // Every primitive after the first is an object of its own.
                _objects += Math.Max(0, _meshes[mesh].Primitives.Length - 1);
                if (_meshesSeen.Add(mesh)) CountMesh(_meshes[mesh]);
            }
            if (_objects > MaxObjects)
                throw new PackageFormatException(FormattableString.Invariant($"it would make more than {MaxObjects:N0} objects, the most a package may make"));
            foreach (int child in _tables.Children(node, what)) pending.Push(child);
        }
    }

    private void CountMesh(GltfMesh mesh)
    {
        foreach (var p in mesh.Primitives)
        {
            string what = $"mesh '{mesh.Name}'";
            long vertexCount = Array(p.Positions, 12, $"{what} positions", ref _vertices);
            long ignored = 0;
            if (p.Normals >= 0) Array(p.Normals, 12, $"{what} normals", ref ignored);
            else if (_computedNormals.Add((p.Positions, p.Indices))) _bytes += vertexCount * 12;
            if (p.Uv >= 0) Array(p.Uv, 8, $"{what} texture coordinates", ref ignored);
            if (p.Indices >= 0) Array(p.Indices, 4, $"{what} indices", ref _indices);
            else if (_sequences.Add((int)vertexCount))
            {
                _bytes += vertexCount * 4;
                _indices += vertexCount;
            }
            if (_meshObjects.Add((mesh.Name, p.Geometry))) _bytes += BytesPerMesh;
            if (_vertices > MaxVertices)
                throw new PackageFormatException(FormattableString.Invariant($"its meshes hold more than {MaxVertices:N0} vertices, the most a package may hold"));
            if (_indices > MaxIndices)
                throw new PackageFormatException(FormattableString.Invariant($"its meshes hold more than {MaxIndices:N0} triangle indices, the most a package may hold"));
        }
    }

    /// <summary>Charges an accessor's decoded array once for each element size; returns its element count.</summary>
    private long Array(int accessor, int elementSize, string what, ref long total)
    {
        long count = Math.Max(0, GltfJson.Int(_tables.Item("accessors", accessor, what), "count", 0, $"accessor {accessor}"));
        if (_arrays.Add((accessor, elementSize)))
        {
            _bytes += count * elementSize;
            total += count;
        }
        return count;
    }

    private void CountImages()
    {
        var images = _tables.List("images");
        for (int i = 0; i < images.Length; i++)
        {
            // Only named images become textures; embedded text decodes to less than it takes up.
            if (images[i].ValueKind != JsonValueKind.Object || GltfJson.Text(images[i], "name", $"image {i}") is not { Length: > 0 }) continue;
            if (GltfJson.Text(images[i], "uri", $"image {i}") is not null) continue;
            int view = GltfJson.Int(images[i], "bufferView", -1, $"image {i}");
            if (view >= 0 && _imageViews.Add(view))
                _bytes += GltfJson.Int(_tables.Item("bufferViews", view, $"image {i}"), "byteLength", 0, $"buffer view {view}");
        }
    }
}
