using System.Text.Json;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// What one triangle primitive reads: its accessors (-1 where absent) and its material. Equal
/// geometry means equal decoded arrays, which the decoder then shares.
/// </summary>
internal readonly record struct GltfPrimitive(int Positions, int Normals, int Uv, int Indices, int Material)
{
    public (int Positions, int Normals, int Uv, int Indices) Geometry => (Positions, Normals, Uv, Indices);
}

/// <summary>A mesh's name and its triangle primitives (points and lines are left out), read once.</summary>
internal readonly record struct GltfMesh(string Name, GltfPrimitive[] Primitives);

/// <summary>The meshes of a package, each read from its JSON the first time it is asked for.</summary>
internal sealed class GltfMeshes(GltfTables tables)
{
    private const int Triangles = 4;
    private readonly Dictionary<int, GltfMesh> _meshes = [];

    public GltfMesh this[int index]
    {
        get
        {
            if (!_meshes.TryGetValue(index, out var mesh)) _meshes[index] = mesh = Read(index);
            return mesh;
        }
    }

    private GltfMesh Read(int index)
    {
        var json = tables.Item("meshes", index, $"mesh {index}");
        string name = GltfJson.Text(json, "name", $"mesh {index}") is { Length: > 0 } n ? n : $"mesh {index}";
        var primitives = new List<GltfPrimitive>();
        int p = 0;
        foreach (var primitive in GltfJson.List(json, "primitives", $"mesh '{name}'"))
        {
            string what = $"mesh '{name}' primitive {p++}";
            if (GltfJson.Int(primitive, "mode", Triangles, what) != Triangles) continue;
            if (!GltfJson.TryGet(primitive, "attributes", what, out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                throw new PackageFormatException($"{what} has no vertex attributes");
            int positions = GltfJson.Int(attributes, "POSITION", -1, $"{what} attributes");
            if (positions < 0) throw new PackageFormatException($"{what} has no vertex positions");
            primitives.Add(new GltfPrimitive(
                positions,
                GltfJson.Int(attributes, "NORMAL", -1, $"{what} attributes"),
                GltfJson.Int(attributes, "TEXCOORD_0", -1, $"{what} attributes"),
                GltfJson.Int(primitive, "indices", -1, what),
                GltfJson.Int(primitive, "material", -1, what)));
        }
        return new GltfMesh(name, [.. primitives]);
    }
}
