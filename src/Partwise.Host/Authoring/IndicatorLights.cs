using System.Text.Json.Nodes;
using Partwise.Host.Widgets;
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
        decimal size = Decimals.Of(source["size"]), height = Decimals.Of(source["height"]), spacing = Decimals.Of(source["spacing"]);
        foreach (var row in Rows)
        {
            string behaviour = row["behaviour"].String;
            string colour = ColourOf(row["colour"])["light"].String;
            decimal x = Decimals.Of(row.Has("from") ? row["from"] : source["from"]), z = Decimals.Of(row["z"]);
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

    /// <summary>
    /// The hold-to-light buttons of one colour's rows, four to a line: pressed, the light comes on;
    /// released, it goes out. A label is the row's letter and the light's place in the row from
    /// the left (a row of one light: the letter alone), after a lamp mark, so "◉ B1" reads as a light, not the part B1.
    /// </summary>
    public IEnumerable<JsonObject> HoldButtons(SourceNode colourName, int top)
    {
        var colour = ColourOf(colourName);
        string buttonColour = colour["button"].String;
        int i = 0;
        foreach (var row in Rows.Where(r => r["colour"].String == colourName.String))
        {
            string behaviour = row["behaviour"].String, letter = row["letter"].String;
            var slots = row["slots"].Items.ToList();
            for (int place = 1; place <= slots.Count; place++)
            {
                var slot = slots[place - 1];
                string number = slot.String.StartsWith("fos_", StringComparison.Ordinal) && char.IsAsciiDigit(slot.String[4]) ? slot.String[4..] : "";
                string label = "◉ " + (slots.Count == 1 ? letter : letter + place.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var button = Stored.Component<Widgets.Button>(
                    (nameof(Widgets.Button.RectValues), Rect(12 + 94 * (i % 4), top + 34 * (i / 4), 88, 30)),
                    (nameof(Widgets.Button.Label), label),
                    (nameof(Widgets.Button.Colour), buttonColour),
                    (nameof(Widgets.Button.LabelSize), 15),
                    (nameof(Widgets.Button.PressBindings), new JsonArray(Click("lights", behaviour, number.Length == 0 ? "OpenPanel" : $"Open_{number}_Panel"))),
                    (nameof(Widgets.Button.ReleaseBindings), new JsonArray(Click("lights", behaviour, number.Length == 0 ? "OnButtonReleased" : $"OnButton_{number}_Released"))));
                yield return Object("hold" + BulbId(behaviour, slot.String)["light".Length..], [button]);
                i++;
            }
        }
    }

    private static string BulbId(string behaviour, string slot) =>
        $"light-{behaviour.ToLowerInvariant().Replace('_', '-')}-{slot.ToLowerInvariant().Replace('_', '-')}";

    private SourceNode ColourOf(SourceNode name)
    {
        var colour = source["colours"][name.String];
        if (colour.Node is null) throw name.Error($"there is no light colour '{name.String}' in lights.colours");
        return colour;
    }
}
