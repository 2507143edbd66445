using System.Text.Json;
using System.Text.Json.Nodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// A value of the trainer source with its place in it (<c>plans[1].steps[2].title</c>), so a
/// missing or wrong value is refused naming where it is. What is made from a value can be marked
/// with its place (<see cref="Marked{T}"/>, <see cref="Copy"/>), so the made scene's refusals
/// point back here.
/// </summary>
internal readonly record struct SourceNode(JsonNode? Node, string Place, string Source, SourcePlaces? Places = null)
{
    public TrainerSourceException Error(string problem) => new(Source, Place, problem);

    public SourceNode this[string key] => new(Node is JsonObject obj ? obj[key] : null, Place.Length == 0 ? key : $"{Place}.{key}", Source, Places);

    public bool Has(string key) => Node is JsonObject obj && obj[key] is not null;

    public JsonObject Object => Node as JsonObject ?? throw Error(Node is null ? "missing (an object is needed)" : "is not an object");

    public IEnumerable<SourceNode> Items
    {
        get
        {
            if (Node is not JsonArray array) throw Error(Node is null ? "missing (a list is needed)" : "is not a list");
            var self = this;
            return array.Select((item, i) => new SourceNode(item, $"{self.Place}[{i}]", self.Source, self.Places));
        }
    }

    public string String
    {
        get
        {
            if (Node is JsonValue value && value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
            throw Error(Node is null ? "missing (a text is needed)" : "is not a text");
        }
    }

    public string? OptionalString => Node is null ? null : String;

    /// <summary>A text shown to the trainee, in both languages; the Greek is required, a missing English is left empty.</summary>
    public Wording Wording
    {
        get
        {
            if (Node is JsonValue)
                throw Error("is a single text; a text shown to the trainee is {\"el\": \"…\", \"en\": \"…\"}");
            string greek = this["el"].String;
            if (greek.Length == 0) throw this["el"].Error("the Greek text is empty");
            return new Wording(greek, this["en"].OptionalString ?? "");
        }
    }

    /// <summary>A copy of the value for the made scene, marked with its place (and its parts with theirs).</summary>
    public JsonNode Copy()
    {
        var copy = Node?.DeepClone() ?? throw Error("missing");
        Places?.MarkCopy(copy, Place);
        return copy;
    }

    /// <summary>Marks a node made from this value with this value's place, and answers it.</summary>
    public T Marked<T>(T made) where T : JsonNode
    {
        Places?.Mark(made, Place);
        return made;
    }
}

/// <summary>A text in Greek and English; English may be empty where it was never written.</summary>
public readonly record struct Wording(string Greek, string English)
{
    /// <summary>How the scene shows it today: both languages on one label, Greek first.</summary>
    public string Both => English.Length == 0 ? Greek : $"{Greek} / {English}";
}
