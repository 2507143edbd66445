using System.Numerics;
using System.Text.Json;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// The top-level lists of a package's JSON (nodes, meshes, accessors, …), each read into an array
/// the first time it is used: indexing a JSON list of objects walks it from its start, which for
/// a package of many parts made every lookup cost as much as the list is long.
/// </summary>
internal sealed class GltfTables(JsonElement root)
{
    private readonly Dictionary<string, JsonElement[]> _lists = [];

    public JsonElement Root => root;

    public JsonElement[] List(string name)
    {
        if (!_lists.TryGetValue(name, out var list))
            _lists[name] = list = root.TryGetProperty(name, out var items) && items.ValueKind == JsonValueKind.Array ? [.. items.EnumerateArray()] : [];
        return list;
    }

    public JsonElement Item(string list, int index, string what)
    {
        var items = List(list);
        if ((uint)index >= (uint)items.Length) throw new PackageFormatException($"{what}: there is no {list} entry {index}");
        var item = items[index];
        return item.ValueKind == JsonValueKind.Object ? item : throw new PackageFormatException($"{what}: {list} entry {index} is not an object");
    }
}

/// <summary>Typed reads of optional glTF JSON properties, each failing with the item it belongs to.</summary>
internal static class GltfJson
{
    public static int Int(JsonElement item, string name, int fallback, string what)
    {
        if (!item.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw new PackageFormatException($"{what}: {name} is not a whole number");
    }

    public static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static bool Flag(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>A list of numbers of a fixed length, or the fallback when the property is absent.</summary>
    public static void Floats(JsonElement item, string name, Span<float> into, string what)
    {
        if (!item.TryGetProperty(name, out var value)) return;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != into.Length)
            throw new PackageFormatException($"{what}: {name} is not a list of {into.Length} numbers");
        int i = 0;
        foreach (var n in value.EnumerateArray())
            into[i++] = n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out float f) && float.IsFinite(f)
                ? f : throw new PackageFormatException($"{what}: {name} holds {n.GetRawText()}, not a finite number");
    }

    public static Vector3 Vector3(JsonElement item, string name, Vector3 fallback, string what)
    {
        Span<float> v = [fallback.X, fallback.Y, fallback.Z];
        Floats(item, name, v, what);
        return new(v[0], v[1], v[2]);
    }

    public static Vector4 Vector4(JsonElement item, string name, Vector4 fallback, string what)
    {
        Span<float> v = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        Floats(item, name, v, what);
        return new(v[0], v[1], v[2], v[3]);
    }
}
