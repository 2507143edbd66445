using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Host.Meshes;

/// <summary>What an authoring run wrote back.</summary>
public sealed record SnapshotResult(string Path, int BehavioursWritten);

/// <summary>
/// The authoring run: loads a scene file with only the classes marked to run while authoring,
/// runs their creation and first-frame hooks, and writes their private stored fields back into
/// the file. Everything else in the file keeps its meaning (comments are not kept). The new file
/// is written beside the old one, loaded again as a check, and only then renamed over it, so a
/// crash or a refused result never leaves a half-written scene.
/// </summary>
public static class SceneSnapshot
{
    /// <summary>
    /// Runs the authoring pass in <paramref name="world"/> (made with <see cref="WorldOptions.Authoring"/>)
    /// and rewrites <paramref name="scenePath"/>. A scene that fails to load is refused with a
    /// <see cref="SceneDataException"/> before anything is written.
    /// </summary>
    public static SnapshotResult Take(World world, string scenePath)
    {
        if (!world.Options.Authoring) throw new InvalidOperationException("a snapshot needs a world in authoring mode");
        string path = Path.GetFullPath(scenePath);
        world.LoadScene(path);
        world.Step();

        var root = ParseFile(path);
        var objects = SceneFileObjects.ById(root);
        int written = 0;
        foreach (var behaviour in world.Behaviours)
        {
            if (behaviour.Destroyed || !objects.TryGetValue(behaviour.SceneObject.Id, out var objectNode)) continue;
            if (FindComponentNode(objectNode, behaviour) is not { } componentNode) continue;
            WriteFields(componentNode, behaviour, world.Options.Registry);
            written++;
        }
        ReplaceFile(path, SceneFileFormat.Write(root), world.Options.Registry);
        return new SnapshotResult(path, written);
    }

    private static JsonObject ParseFile(string path)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return JsonNode.Parse(Vision.Files.InputFile.ReadText(path, Vision.Files.InputBudgets.SceneBytes), documentOptions: options) as JsonObject
            ?? throw new SceneDataException(path, 1, "a scene file holds one object");
    }

    /// <summary>The component entry of a behaviour: the n-th entry of its class on its object, for its n-th instance there.</summary>
    private static JsonObject? FindComponentNode(JsonObject objectNode, Behaviour behaviour)
    {
        var type = behaviour.GetType();
        int index = behaviour.SceneObject.Components.Where(c => c.GetType() == type).ToList().IndexOf(behaviour);
        return (objectNode["components"] as JsonArray)?
            .OfType<JsonObject>()
            .Where(c => c["type"] is JsonValue v && v.TryGetValue<string>(out var name) && name == type.Name)
            .ElementAtOrDefault(index);
    }

    /// <summary>Sets the private stored fields; a field still at its constructed value is written only if the file had it.</summary>
    private static void WriteFields(JsonObject componentNode, Behaviour behaviour, ComponentRegistry registry)
    {
        var type = behaviour.GetType();
        var fresh = Activator.CreateInstance(type)!;
        if (componentNode["fields"] is not JsonObject fields)
            componentNode["fields"] = fields = [];
        foreach (var member in registry.StoredMembers(type).Where(m => !m.IsPublic))
        {
            var value = ToNode(member.Get(behaviour));
            if (!fields.ContainsKey(member.Name) && JsonNode.DeepEquals(value, ToNode(member.Get(fresh)))) continue;
            fields[member.Name] = value;
        }
    }

    private static JsonNode? ToNode(object? value)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) SceneValues.Write(writer, value);
        return JsonNode.Parse(buffer.ToArray());
    }

    // What was written must load; a value without a scene-data form is refused here, not next run.
    private static void ReplaceFile(string path, string text, ComponentRegistry registry) =>
        WholeFile.Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(text)), temp => new SceneLoader(registry).LoadFile(temp));

    /// <summary>The objects of a scene file by id, with the ids the loader gives objects that have none.</summary>
    private static class SceneFileObjects
    {
        public static Dictionary<string, JsonObject> ById(JsonObject root)
        {
            var byId = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
            int autoId = 0;
            // The loader numbers unnamed objects in this order: the scene's objects depth first, then templates.
            void Visit(JsonNode? list)
            {
                if (list is not JsonArray items) return;
                foreach (var item in items.OfType<JsonObject>())
                {
                    string id = item["id"] is JsonValue v && v.TryGetValue<string>(out var given) ? given : $"auto-{++autoId}";
                    byId[id] = item;
                    Visit(item["children"]);
                }
            }
            Visit(root["objects"]);
            Visit(root["templates"]);
            return byId;
        }
    }
}

/// <summary>Writes scene-file JSON readably: short values on one line, long lists of numbers wrapped.</summary>
internal static class SceneFileFormat
{
    private const int LineWidth = 100;
    private const int ShortItem = 40;
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode root)
    {
        var text = new StringBuilder();
        WriteNode(text, root, indent: 0);
        return text.Append('\n').ToString();
    }

    private static void WriteNode(StringBuilder text, JsonNode? node, int indent)
    {
        string compact = node?.ToJsonString(Compact) ?? "null";
        if (compact.Length + indent <= LineWidth || node is JsonValue or null)
        {
            text.Append(compact);
            return;
        }
        string inner = new(' ', indent + 2);
        if (node is JsonObject obj)
        {
            text.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                text.Append(inner).Append(JsonSerializer.Serialize(key, Compact)).Append(": ");
                WriteNode(text, value, indent + 2);
                text.Append(++i < obj.Count ? ",\n" : "\n");
            }
            text.Append(' ', indent).Append('}');
            return;
        }
        var array = (JsonArray)node;
        text.Append("[\n");
        if (array.All(item => item is JsonValue or null || (item is JsonArray small && small.ToJsonString(Compact).Length <= ShortItem)))
            Pack(text, array, inner);
        else
            for (int i = 0; i < array.Count; i++)
            {
                text.Append(inner);
                WriteNode(text, array[i], indent + 2);
                text.Append(i + 1 < array.Count ? ",\n" : "\n");
            }
        text.Append(' ', indent).Append(']');
    }

    /// <summary>Short items (numbers, vectors) side by side, as many as fit on a line.</summary>
    private static void Pack(StringBuilder text, JsonArray array, string inner)
    {
        int lineStart = text.Length;
        text.Append(inner);
        for (int i = 0; i < array.Count; i++)
        {
            string item = array[i]?.ToJsonString(Compact) ?? "null";
            if (i > 0)
            {
                text.Append(',');
                bool fits = text.Length - lineStart + 1 + item.Length + 1 <= LineWidth;
                if (fits) text.Append(' ');
                else
                {
                    text.Append('\n');
                    lineStart = text.Length;
                    text.Append(inner);
                }
            }
            text.Append(item);
        }
        text.Append('\n');
    }
}
