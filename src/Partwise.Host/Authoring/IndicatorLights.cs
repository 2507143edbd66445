using System.Globalization;
using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The red and blue indicator lights on the enclosure, one row per light behaviour, and the
/// object whose behaviours switch each row. Places are worked out in decimals, so the scene
/// file carries the same short numbers the source gives.
/// </summary>
internal sealed class IndicatorLights(SourceNode source)
{
    private IEnumerable<SourceNode> Rows => source["rows"].Items;

    public IEnumerable<JsonObject> Bulbs()
    {
        decimal size = Decimal(source["size"]), height = Decimal(source["height"]), spacing = Decimal(source["spacing"]);
        foreach (var row in Rows)
        {
            string behaviour = row["behaviour"].String;
            string colour = ColourOf(row["colour"]);
            decimal x = Decimal(row.Has("from") ? row["from"] : source["from"]), z = Decimal(row["z"]);
            foreach (var slot in row["slots"].Items)
            {
                var mesh = new JsonObject { ["primitive"] = "sphere", ["size"] = new JsonArray(size, size, size) };
                var bulb = Object(BulbId(behaviour, slot.String), [Component("MeshHolder", new JsonObject { ["mesh"] = mesh, ["colour"] = colour, ["emission"] = colour })],
                    name: $"{behaviour} {slot.String}");
                // The transform goes between the name and the components, where a scene file has it.
                var components = bulb["components"]!;
                bulb.Remove("components");
                bulb["transform"] = new JsonObject { ["position"] = new JsonArray(x, height, z) };
                bulb["components"] = components;
                yield return bulb;
                x += spacing;
            }
        }
    }

    public IEnumerable<JsonObject> Switches(SourceNode entry)
    {
        var behaviours = Rows.Select(row =>
        {
            string behaviour = row["behaviour"].String;
            var fields = new JsonObject();
            foreach (var slot in row["slots"].Items) fields[slot.String] = "#" + BulbId(behaviour, slot.String);
            return Component(behaviour, fields);
        });
        return [Object(entry["id"].String, behaviours, name: entry["name"].String)];
    }

    private static string BulbId(string behaviour, string slot) =>
        $"light-{behaviour.ToLowerInvariant().Replace('_', '-')}-{slot.ToLowerInvariant().Replace('_', '-')}";

    private string ColourOf(SourceNode name)
    {
        var colour = source["colours"][name.String];
        if (colour.Node is null) throw name.Error($"there is no light colour '{name.String}' in lights.colours");
        return colour.String;
    }

    private static decimal Decimal(SourceNode number) =>
        number.Node is JsonValue value && decimal.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d)
            ? d
            : throw number.Error(number.Node is null ? "missing (a number is needed)" : "is not a number");
}
