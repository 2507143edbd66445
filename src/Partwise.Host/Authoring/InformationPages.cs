using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The information pages: one panel each with its title, its text and a close button, all
/// switched by one behaviour; a page may carry the hold-to-light buttons of one colour, and
/// a few literal objects of its own.
/// </summary>
internal sealed class InformationPages(SourceNode pages, IndicatorLights lights)
{
    private const string Behaviour = "INFO_1_2";
    private const string PanelColour = "#232A33FF";
    private const string Stop = "#B5472FFF";
    private const int LightsTop = 120;

    public IEnumerable<JsonObject> Build(SourceNode entry)
    {
        string id = entry["id"].String;
        var fields = new JsonObject();
        var children = new List<JsonObject>();
        foreach (var page in pages.Items)
        {
            string key = page["page"].String, slot = key.Replace('-', '_'), p = "page-panel-" + key;
            fields["Panel_" + slot] = "#" + p;
            string close = page["close"].OptionalString ?? $"kleise_{slot}_panel";
            var parts = new List<JsonObject>
            {
                Object(p + "-title", [Label([12, 8, 330, 28], page["title"].Wording.Both, 20)]),
                Object(p + "-text", [Label([12, 42, 372, Number(page, "textHeight", 120)], TwoLines(page["text"].Wording), 15)]),
                Object(p + "-close", [Button([354, 6, 36, 30], "✕", Style(Stop).Closing(), Click(id, Behaviour, close))]),
            };
            if (page.Has("extra"))
                parts.AddRange(page["extra"].Items.Select(e => (JsonObject)e.Copy()));
            if (page.Has("lights"))
                parts.AddRange(lights.HoldButtons(page["lights"], LightsTop));
            children.Add(Object(p, [Panel([876, 52, 396, Number(page, "height", 240)], PanelColour), Screen(Click(id, Behaviour, close))], parts));
        }
        return [Object(id, [Component(Behaviour, fields)], children, name: entry["name"].String)];
    }

    /// <summary>Each page's screen by the operation that opens it (named after its close operation).</summary>
    public Dictionary<string, string> ScreensByOpening() => pages.Node is null ? [] : pages.Items.ToDictionary(
        page => "Open_" + (page["close"].OptionalString ?? $"kleise_{page["page"].String.Replace('-', '_')}_panel")["kleise_".Length..],
        page => "page-panel-" + page["page"].String);

    private static int Number(SourceNode page, string key, int otherwise) =>
        page[key].Node is JsonValue value && value.TryGetValue(out int number) ? number
        : page[key].Node is null ? otherwise
        : throw page[key].Error("is not a whole number");
}
