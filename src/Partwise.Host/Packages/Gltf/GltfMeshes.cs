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
    private GltfMesh?[]? _meshes;

    public GltfMesh this[int index]
    {
        get
        {
            var meshes = _meshes ??= new GltfMesh?[tables.List("meshes").Length];
            // An index out of range is refused by the read, with the mesh it names.
            if ((uint)index >= (uint)meshes.Length) return Read(index);
            return meshes[index] ??= Read(index);
        }
    }

    private GltfMesh Read(int index)
    {
        string where = $"mesh {index}";
        var json = tables.Item("meshes", index, where);
        string name = GltfJson.Text(json, "name"u8, where) is { Length: > 0 } n ? n : where;
        var list = GltfJson.Array(json, "primitives"u8, where);
        var primitives = new GltfPrimitive[list.GetArrayLength()];
        int p = 0, kept = 0;
        foreach (var primitive in list.EnumerateArray())
        {
            // The item's name is made only for an error: most packages have none, and many primitives.
            if (primitive.ValueKind != JsonValueKind.Object) throw new PackageFormatException($"{What(name, p)} is {GltfJson.Kind(primitive)}, not an object");
            if (Int(primitive, "mode"u8, Triangles, name, p) != Triangles) { p++; continue; }
            if (!primitive.TryGetProperty("attributes"u8, out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                throw new PackageFormatException($"{What(name, p)} has no vertex attributes");
            int positions = Int(attributes, "POSITION"u8, -1, name, p);
            if (positions < 0) throw new PackageFormatException($"{What(name, p)} has no vertex positions");
            primitives[kept++] = new GltfPrimitive(
                positions,
                Int(attributes, "NORMAL"u8, -1, name, p),
                Int(attributes, "TEXCOORD_0"u8, -1, name, p),
                Int(primitive, "indices"u8, -1, name, p),
                Int(primitive, "material"u8, -1, name, p));
            p++;
        }
        return new GltfMesh(name, kept == primitives.Length ? primitives : primitives[..kept]);
    }

    private static string What(string mesh, int primitive) => $"mesh '{mesh}' primitive {primitive}";

    /// <summary>Looked up by UTF-8 name, which spares transcoding the name on every read.</summary>
    private static int Int(JsonElement item, ReadOnlySpan<byte> property, int fallback, string mesh, int primitive)
    {
        if (!item.TryGetProperty(property, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n
            : throw new PackageFormatException($"{What(mesh, primitive)}: {GltfJson.Name(property)} is {GltfJson.Kind(value)}, not a whole number");
    }
}
