using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// Writes a scene tree as text that reads like a hand-laid scene file: a value that fits on its
/// line stays on it, a longer one opens over several lines. Numbers keep the digits they were
/// written with, keys keep their order, so the same tree gives the same bytes on every run.
/// </summary>
public static class SceneJsonWriter
{
    private const int LineWidth = 110;
    private const string Indent = "  ";

    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode root, IEnumerable<string> headerComment)
    {
        var text = new StringBuilder();
        foreach (string line in headerComment) text.Append("// ").Append(line).Append('\n');
        WriteValue(text, root, 0, 0);
        text.Append('\n');
        return text.ToString();
    }

    private static void WriteValue(StringBuilder text, JsonNode? node, int depth, int used)
    {
        string inline = Inline(node);
        if (node is not (JsonObject or JsonArray) || depth * Indent.Length + used + inline.Length <= LineWidth || IsEmpty(node))
        {
            text.Append(inline);
            return;
        }
        string pad = string.Concat(Enumerable.Repeat(Indent, depth + 1));
        if (node is JsonObject obj)
        {
            text.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                string name = Quote(key) + ": ";
                text.Append(pad).Append(name);
                WriteValue(text, value, depth + 1, name.Length);
                text.Append(++i < obj.Count ? ",\n" : "\n");
            }
            text.Append(pad.AsSpan(Indent.Length)).Append('}');
        }
        else
        {
            var array = (JsonArray)node;
            text.Append("[\n");
            for (int i = 0; i < array.Count; i++)
            {
                text.Append(pad);
                WriteValue(text, array[i], depth + 1, 0);
                text.Append(i + 1 < array.Count ? ",\n" : "\n");
            }
            text.Append(pad.AsSpan(Indent.Length)).Append(']');
        }
    }

    private static bool IsEmpty(JsonNode? node) => node is JsonObject { Count: 0 } or JsonArray { Count: 0 };

    /// <summary>The value on one line, with a space after each colon and comma.</summary>
    public static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => "{" + string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Inline(p.Value))) + "}",
        JsonArray array => "[" + string.Join(", ", array.Select(Inline)) + "]",
        JsonValue value when value.GetValueKind() == JsonValueKind.String => Quote(value.GetValue<string>()),
        _ => node.ToJsonString(),
    };

    private static string Quote(string text) => JsonSerializer.Serialize(text, TextOptions);
}
