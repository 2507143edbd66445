using System.Globalization;
using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The printed target and the virtual buttons printed on it. One table row per button gives its
/// area on the picture (left, top, width, height, as fractions of the picture); from it come the
/// target's button list, the printed square on the desk, the virtual button at the same place
/// under the tracked target, and the panel its behaviour shows. The places are worked out in
/// decimals from the area, so square, button and picture cannot drift apart.
/// </summary>
internal sealed class TargetButtons(SourceNode target)
{
    private const decimal PrintHeight = 0.0004m;
    private const decimal PrintThickness = 0.0006m;
    private const string PanelColour = "#1B2027FF";

    private decimal Width => Decimals.Of(target["width"]);
    private decimal Height => Decimals.Of(target["height"]);

    private IEnumerable<(SourceNode Row, int Number)> Rows => target["buttons"].Items.Select((row, i) => (row, i + 1));

    /// <summary>The target's PrintedTarget component, its button list written from the areas.</summary>
    public IEnumerable<JsonNode> Component(SourceNode _)
    {
        var areas = new JsonArray();
        foreach (var (row, _) in Rows)
            areas.Add($"{row["name"].String}: {string.Join(" ", Area(row).Select(a => a.ToString(CultureInfo.InvariantCulture)))}");
        return [SceneNodes.Component("PrintedTarget", new JsonObject
        {
            ["targetName"] = target["name"].String,
            ["width"] = Width,
            ["height"] = Height,
            ["picture"] = target["picture"].String,
            ["buttons"] = areas,
        })];
    }

    public IEnumerable<JsonNode> Printed(SourceNode _) => Rows.Select(r =>
    {
        var (x, z, width, depth) = Place(r.Row);
        var mesh = new JsonObject { ["primitive"] = "box", ["size"] = new JsonArray(width, PrintThickness, depth) };
        return (JsonNode)Placed("print-" + IdOf(r.Row), "Printed " + r.Row["name"].String, new JsonArray(x, PrintHeight, z),
            SceneNodes.Component("MeshHolder", new JsonObject { ["mesh"] = mesh, ["colour"] = target["colour"].String }));
    });

    public IEnumerable<JsonNode> Virtual(SourceNode _) => Rows.Select(r =>
    {
        var (x, z, _, _) = Place(r.Row);
        return (JsonNode)Placed("vb-" + IdOf(r.Row), r.Row["name"].String, new JsonArray(x, 0, z), new JsonObject { ["type"] = "VirtualButton" });
    });

    public IEnumerable<JsonNode> Panels(SourceNode _) => Rows.Select(r =>
    {
        string behaviour = r.Row["behaviour"].String, panel = $"vb-panel-{r.Number}";
        // Beside the zoom, where no other screen goes: the panel shows while a finger is on the target,
        // whatever page is open. It says what the part is and is for, from the source; the
        // behaviour's own words go to a label that is never shown.
        var about = r.Row["about"].Wording;
        var shown = Object(panel, [Panel([656, 446, 300, 224], PanelColour)],
        [
            Object(panel + "-title", [Label([10, 8, 280, 30], r.Row["title"].Wording.Both, 20)]),
            Object(panel + "-about", [Label([10, 40, 280, 84], about.Greek, 14).WithField("language", "Greek")]),
            Object(panel + "-about-en", [Label([10, 128, 280, 84], about.English, 14, "#C8D2DCFF").WithField("language", "English")]),
            Object(panel + "-text", [Label([10, 40, 280, 48], "", 15)]).Inactive(),
        ]);
        var fields = new JsonObject { ["textObj"] = $"#{panel}-text", ["panel"] = "#" + panel };
        return (JsonNode)Object($"vb-info-{r.Number}", [SceneNodes.Component(behaviour, fields)], [shown], name: behaviour + " info");
    });

    private static JsonObject Placed(string id, string name, JsonArray position, JsonObject component) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["transform"] = new JsonObject { ["position"] = position },
        ["components"] = new JsonArray(component),
    };

    private static string IdOf(SourceNode row) => row["name"].String.ToLowerInvariant().Replace('_', '-');

    private static List<decimal> Area(SourceNode row)
    {
        var area = row["area"].Items.Select(Decimals.Of).ToList();
        if (area.Count != 4 || area.Any(a => a < 0 || a > 1))
            throw row["area"].Error("is [left, top, width, height] on the picture, each a fraction from 0 to 1");
        return area;
    }

    /// <summary>The area's centre on the target (x right, z away from the viewer; the picture's top is far side) and its size.</summary>
    private (decimal X, decimal Z, decimal Width, decimal Depth) Place(SourceNode row)
    {
        var a = Area(row);
        return (Width * (a[0] + a[2] / 2) - Width / 2, Height / 2 - Height * (a[1] + a[3] / 2), Width * a[2], Height * a[3]);
    }
}

/// <summary>Numbers of the source read as decimals, so sums and products keep the digits written.</summary>
internal static class Decimals
{
    public static decimal Of(SourceNode number) =>
        number.Node is JsonValue value && decimal.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d)
            ? d
            : throw number.Error(number.Node is null ? "missing (a number is needed)" : "is not a number");
}
