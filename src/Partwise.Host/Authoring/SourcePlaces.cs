using System.Text.Json.Nodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// Where in the trainer source each made node of the scene comes from, so a refusal of the made
/// scene (which names a line of the generated file) is reported at the place in the source that
/// caused it. Nodes are told apart by reference; a node without a place of its own takes the
/// place of the nearest node above it that has one.
/// </summary>
internal sealed class SourcePlaces
{
    private readonly Dictionary<JsonNode, string> _places = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes that <paramref name="made"/> comes from <paramref name="place"/>; the first note of a node stands.</summary>
    public void Mark(JsonNode? made, string place)
    {
        if (made is not null) _places.TryAdd(made, place);
    }

    /// <summary>Notes a copy of a source value and everything in it, each at its own place under <paramref name="place"/>.</summary>
    public void MarkCopy(JsonNode? copy, string place)
    {
        if (copy is null) return;
        Mark(copy, place);
        switch (copy)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj) MarkCopy(value, $"{place}.{key}");
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++) MarkCopy(array[i], $"{place}[{i}]");
                break;
        }
    }

    /// <summary>The place of a made node: its own, or that of the nearest node above it with one.</summary>
    public string? Of(JsonNode node)
    {
        for (JsonNode? n = node; n is not null; n = n.Parent)
            if (_places.TryGetValue(n, out string? place)) return place;
        return null;
    }
}
