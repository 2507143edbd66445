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

    public static string Write(JsonNode root, IEnumerable<string> headerComment) => Write(root, headerComment, null);

    /// <summary>The text, and in <paramref name="lines"/> the line (from 1) each node of the tree starts on.</summary>
    public static string Write(JsonNode root, IEnumerable<string> headerComment, Dictionary<JsonNode, int>? lines)
    {
        var writer = new Lines(new StringBuilder(), lines);
        foreach (string line in headerComment) writer.Text.Append("// ").Append(line).Append('\n');
        writer.Line += headerComment.Count();
        WriteValue(writer, root, 0, 0);
        writer.Text.Append('\n');
        return writer.Text.ToString();
    }

    /// <summary>The text being written, the line it is on, and where each node started.</summary>
    private sealed class Lines(StringBuilder text, Dictionary<JsonNode, int>? starts)
    {
        public StringBuilder Text { get; } = text;
        public int Line { get; set; } = 1;

        public void NewLine(string before)
        {
            Text.Append(before).Append('\n');
            Line++;
        }

        /// <summary>Notes the node and, for one written on this line, everything in it.</summary>
        public void Starts(JsonNode? node, bool whole)
        {
            if (starts is null || node is null) return;
            starts[node] = Line;
            if (!whole) return;
            if (node is JsonObject obj) foreach (var (_, value) in obj) Starts(value, true);
            else if (node is JsonArray array) foreach (var item in array) Starts(item, true);
        }
    }

    private static void WriteValue(Lines writer, JsonNode? node, int depth, int used)
    {
        var text = writer.Text;
        string inline = Inline(node);
        if (node is not (JsonObject or JsonArray) || depth * Indent.Length + used + inline.Length <= LineWidth || IsEmpty(node))
        {
            writer.Starts(node, whole: true);
            text.Append(inline);
            return;
        }
        writer.Starts(node, whole: false);
        string pad = string.Concat(Enumerable.Repeat(Indent, depth + 1));
        if (node is JsonObject obj)
        {
            writer.NewLine("{");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                string name = Quote(key) + ": ";
                text.Append(pad).Append(name);
                WriteValue(writer, value, depth + 1, name.Length);
                writer.NewLine(++i < obj.Count ? "," : "");
            }
            text.Append(pad.AsSpan(Indent.Length)).Append('}');
        }
        else
        {
            var array = (JsonArray)node;
            writer.NewLine("[");
            for (int i = 0; i < array.Count; i++)
            {
                text.Append(pad);
                WriteValue(writer, array[i], depth + 1, 0);
                writer.NewLine(i + 1 < array.Count ? "," : "");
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
