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
    /// <summary>Far beyond a real model; each a clear refusal.</summary>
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
    private readonly GltfLayout _layout;
    // By index, in arrays the size of the file's lists: cheaper than sets for what most files hold.
    private readonly bool[] _meshesSeen;
    private readonly byte[] _arraysCharged;
    private readonly HashSet<(int Positions, int Indices)> _computedNormals = [];
    private readonly HashSet<int> _sequences = [];
    private readonly HashSet<(string, (int, int, int, int))> _meshObjects = [];
    private readonly HashSet<int> _imageViews = [];
    private long _objects, _vertices, _indices, _bytes;

    private GltfCensus(GltfTables tables, GltfMeshes meshes, GltfLayout layout)
    {
        (_tables, _meshes, _layout) = (tables, meshes, layout);
        _meshesSeen = new bool[tables.List("meshes").Length];
        _arraysCharged = new byte[layout.Accessors.Length];
    }

    /// <summary>Refuses the package when what it would make passes a limit; the message says which.</summary>
    public static void Check(GltfTables tables, GltfMeshes meshes, GltfLayout layout, long inputLength)
    {
        var census = new GltfCensus(tables, meshes, layout);
        census.CountNodes();
        census.CountImages();
        long bytes = census._bytes + census._objects * BytesPerObject;
        long limit = FixedBytes + BytesPerInputByte * inputLength;
        if (bytes > limit)
            throw new PackageFormatException(FormattableString.Invariant(
                $"it would decode to {bytes / 1e6:0.0} MB, more than the {limit / 1e6:0.0} MB a package of {inputLength / 1e3:0.#} KB may make"));
    }

    // The pre-check has found every node index in range and every accessor an object with a
    // count, so the walk reads them without checks of its own; a value of the wrong kind is
    // passed over here and refused by the builder when it reaches it.
    private void CountNodes()
    {
        var nodes = _tables.List("nodes");
        var pending = new Stack<int>(_tables.SceneRoots());
        while (pending.Count > 0)
        {
            var node = nodes[pending.Pop()];
            _objects++;
            if (node.TryGetProperty("mesh"u8, out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int mesh) && mesh >= 0)
            {
                // Every primitive after the first is an object of its own.
                var found = _meshes[mesh];
                _objects += Math.Max(0, found.Primitives.Length - 1);
                if (!_meshesSeen[mesh])
                {
                    _meshesSeen[mesh] = true;
                    CountMesh(found.Name, found.Primitives);
                }
            }
            if (_objects > MaxObjects)
                throw new PackageFormatException(FormattableString.Invariant($"it would make more than {MaxObjects:N0} objects, the most a package may make"));
            if (node.TryGetProperty("children"u8, out var children))
                foreach (var child in children.EnumerateArray()) pending.Push(child.GetInt32());
        }
    }

    private void CountMesh(string name, GltfPrimitive[] primitives)
    {
        foreach (var p in primitives)
        {
            long vertexCount = Array(p.Positions, 12, ref _vertices);
            long ignored = 0;
            if (p.Normals >= 0) Array(p.Normals, 12, ref ignored);
            else if (_computedNormals.Add((p.Positions, p.Indices))) _bytes += vertexCount * 12;
            if (p.Uv >= 0) Array(p.Uv, 8, ref ignored);
            if (p.Indices >= 0) Array(p.Indices, 4, ref _indices);
            else if (_sequences.Add((int)vertexCount))
            {
                _bytes += vertexCount * 4;
                _indices += vertexCount;
            }
            if (_meshObjects.Add((name, p.Geometry))) _bytes += BytesPerMesh;
            if (_vertices > MaxVertices)
                throw new PackageFormatException(FormattableString.Invariant($"its meshes hold more than {MaxVertices:N0} vertices, the most a package may hold"));
            if (_indices > MaxIndices)
                throw new PackageFormatException(FormattableString.Invariant($"its meshes hold more than {MaxIndices:N0} triangle indices, the most a package may hold"));
        }
    }

    /// <summary>Charges an accessor's decoded array once for each element size (4, 8 or 12 bytes); returns its element count.</summary>
    private long Array(int accessor, int elementSize, ref long total)
    {
        var accessors = _layout.Accessors;
        if ((uint)accessor >= (uint)accessors.Length) return 0;
        long count = accessors[accessor].Count;
        byte kind = (byte)(1 << (elementSize / 4));
        if ((_arraysCharged[accessor] & kind) == 0)
        {
            _arraysCharged[accessor] |= kind;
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
            var image = images[i];
            if (image.ValueKind != JsonValueKind.Object || !image.TryGetProperty("name"u8, out var name) || name.ValueKind != JsonValueKind.String || name.ValueEquals(""u8)) continue;
            if (image.TryGetProperty("uri"u8, out _)) continue;
            int view = image.TryGetProperty("bufferView"u8, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : -1;
            // The checks found the view index in range.
            if (view >= 0 && _imageViews.Add(view)) _bytes += _layout.Views[view].Length;
        }
    }
}
