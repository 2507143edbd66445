using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The bars of buttons (the information buttons, the quick buttons, the bottom bar): each bar
/// lays its buttons out on a grid, and the two behaviours that show and hide the sets hold every
/// button of every bar in one slot each.
/// </summary>
internal sealed class ButtonBars(SourceNode bars, IReadOnlyDictionary<string, string> pageScreens)
{
    private static readonly string[] SetBehaviours = ["emfanisi_koumpion", "B_emfanisi_koumpion"];

    public IEnumerable<JsonObject> Build(SourceNode entry)
    {
        var slots = new JsonObject();
        var children = new List<JsonObject>();
        foreach (var bar in bars.Items)
        {
            var grid = bar["grid"];
            int x = Int(grid, 0), y = Int(grid, 1), width = Int(grid, 2), height = Int(grid, 3), dx = Int(grid, 4), dy = Int(grid, 5), columns = Int(grid, 6);
            var labelSize = bar["labelSize"].Copy();
            string? colour = bar["colour"].OptionalString;
            var buttons = new List<JsonObject>();
            int i = 0;
            foreach (var button in bar["buttons"].Items)
            {
                string key = button["key"].String, id = bar["prefix"].String + key;
                slots[bar["slot"].String + key.Replace('-', '_')] = "#" + id;
                var own = Style(button["colour"].OptionalString ?? colour, labelSize.DeepClone());
                // A placeholder fills its slot with an empty object and takes no place in the grid: the
                // button that stood there lives elsewhere.
                if (button["placeholder"].Node is not null) { buttons.Add(Object(id, []).WithoutEmptyComponents()); continue; }
                var rect = new[] { x + dx * (i % columns), y + dy * (i / columns), width, height };
                i++;
                buttons.Add(Object(id, [Button(rect, TwoLines(button["label"].Wording), own, ClicksOf(button))]));
            }
            var screen = bar.Has("close") ? [Screen(CallOf(bar["close"]))] : Array.Empty<JsonObject>();
            children.Add(Object(bar["id"].String, screen, buttons, name: bar["name"].String).WithoutEmptyComponents());
        }
        var behaviours = SetBehaviours.Select(type => Component(type, (JsonObject)slots.DeepClone()));
        return [Object(entry["id"].String, behaviours, children, name: entry["name"].String)];
    }

    /// <summary>
    /// "opens": an information page's operation, after making room on that page's screen; "click":
    /// [target id, behaviour, operation] for anything else, after making room on the screen "room" names.
    /// </summary>
    private JsonObject[] ClicksOf(SourceNode button)
    {
        if (button.Has("opens"))
        {
            string opens = button["opens"].String;
            var open = Click("info-pages", "INFO_1_2", opens);
            return pageScreens.TryGetValue(opens, out var page) ? [MakeRoom(page), open] : [open];
        }
        var call = CallOf(button["click"]);
        return button["room"].OptionalString is { } room ? [MakeRoom(room), call] : [call];
    }

    private static JsonObject CallOf(SourceNode call)
    {
        var parts = call.Items.Select(c => c.String).ToList();
        if (parts.Count != 3) throw call.Error("names the target's id, its behaviour and the operation");
        return Click(parts[0], parts[1], parts[2]);
    }

    private static int Int(SourceNode grid, int index) =>
        grid.Items.ElementAtOrDefault(index).Node is JsonValue v && v.TryGetValue(out int n)
            ? n
            : throw grid.Error("is [x, y, width, height, step across, step down, buttons per line]");
}
