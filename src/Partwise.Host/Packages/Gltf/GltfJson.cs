using System.Numerics;
using System.Text;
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
        return item.ValueKind == JsonValueKind.Object ? item : throw new PackageFormatException($"{what}: {list} entry {index} is {GltfJson.Kind(item)}, not an object");
    }

    /// <summary>The root nodes of the default scene (the first scene when none is named), or none.</summary>
    public IEnumerable<int> SceneRoots()
    {
        if (List("scenes").Length == 0) yield break;
        int index = GltfJson.Int(root, "scene"u8, 0, "the default scene");
        foreach (var node in GltfJson.List(Item("scenes", index, $"scene {index}"), "nodes"u8, $"scene {index}"))
            yield return Index(node, $"scene {index}: a node");
    }

    private static int Index(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw new PackageFormatException($"{what} is {GltfJson.Kind(value)}, not a node index");
}

/// <summary>
/// Typed reads of optional glTF JSON properties, each failing with the item it belongs to. Every
/// read checks the kind of value first: a JsonElement read as the wrong kind throws a message that
/// names neither the property nor its item.
/// </summary>
internal static class GltfJson
{
    /// <summary>The property's value, or nothing when it is absent; an item that is not an object is refused.</summary>
    public static bool TryGet(JsonElement item, ReadOnlySpan<byte> name, string what, out JsonElement value)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new PackageFormatException($"{what} is {Kind(item)}, not an object");
        return item.TryGetProperty(name, out value);
    }

    public static int Int(JsonElement item, ReadOnlySpan<byte> name, int fallback, string what)
    {
        if (!TryGet(item, name, what, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n
            : throw new PackageFormatException($"{what}: {Name(name)} is {Kind(value)}, not a whole number");
    }

    /// <summary>An empty list, read-only and shared.</summary>
    public static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement;

    /// <summary>A list, or an empty one when the property is absent.</summary>
    public static JsonElement.ArrayEnumerator List(JsonElement item, ReadOnlySpan<byte> name, string what) => Array(item, name, what).EnumerateArray();

    /// <summary>A list as an element (to ask its length), or an empty one when the property is absent.</summary>
    public static JsonElement Array(JsonElement item, ReadOnlySpan<byte> name, string what)
    {
        if (!TryGet(item, name, what, out var value)) return EmptyArray;
        return value.ValueKind == JsonValueKind.Array ? value
            : throw new PackageFormatException($"{what}: {Name(name)} is {Kind(value)}, not a list");
    }

    /// <summary>Text, or nothing when the property is absent or not text.</summary>
    public static string? Text(JsonElement item, ReadOnlySpan<byte> name, string what)
    {
        if (!TryGet(item, name, what, out var value) || value.ValueKind != JsonValueKind.String) return null;
        return TryString(value) ?? throw new PackageFormatException($"{what}: {Name(name)} is not valid text");
    }

    /// <summary>
    /// The text of a JSON string; escapes that make no valid text (a lone surrogate such as
    /// "\ud800") are refused by name rather than with the reader's own message.
    /// </summary>
    public static string String(JsonElement value, string what, string? name = null) =>
        TryString(value) ?? throw new PackageFormatException(name is null ? $"{what} is not valid text" : $"{what}: {name} is not valid text");

    private static string? TryString(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A property name, looked up as UTF-8, as an error shows it.</summary>
    public static string Name(ReadOnlySpan<byte> name) => Encoding.UTF8.GetString(name);

    public static bool Flag(JsonElement item, ReadOnlySpan<byte> name, string what) =>
        TryGet(item, name, what, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>How a value reads in an error: "an array", "text", "a number" and so on.</summary>
    public static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => $"the number {Short(value.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"{value.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "missing",
    };

    private static string Short(string text) => text.Length <= 24 ? text : text[..21] + "...";

    /// <summary>A message as one line of at most <paramref name="max"/> characters.</summary>
    public static string OneLine(string message, int max = 200)
    {
        string line = string.Join(' ', message.Split((char[])['\r', '\n', '\t', '\u2028', '\u2029', '\u0085'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        return line.Length <= max ? line : line[..max] + "…";
    }

    /// <summary>A list of numbers of a fixed length, or the fallback when the property is absent.</summary>
    public static void Floats(JsonElement item, ReadOnlySpan<byte> name, Span<float> into, string what)
    {
        if (!TryGet(item, name, what, out var value)) return;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != into.Length)
            throw new PackageFormatException($"{what}: {Name(name)} is not a list of {into.Length} numbers");
        int i = 0;
        foreach (var n in value.EnumerateArray())
            into[i++] = n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out float f) && float.IsFinite(f)
                ? f : throw new PackageFormatException($"{what}: {Name(name)} holds {Kind(n)}, not a finite number");
    }

    public static Vector3 Vector3(JsonElement item, ReadOnlySpan<byte> name, Vector3 fallback, string what)
    {
        Span<float> v = [fallback.X, fallback.Y, fallback.Z];
        Floats(item, name, v, what);
        return new(v[0], v[1], v[2]);
    }

    public static Vector4 Vector4(JsonElement item, ReadOnlySpan<byte> name, Vector4 fallback, string what)
    {
        Span<float> v = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        Floats(item, name, v, what);
        return new(v[0], v[1], v[2], v[3]);
    }
}
