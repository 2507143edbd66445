using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The bars of buttons (the information buttons, the quick buttons, the bottom bar): each bar
/// lays its buttons out on a grid, and the two behaviours that show and hide the sets hold every
/// button of every bar in one slot each.
/// </summary>
internal sealed class ButtonBars(SourceNode bars)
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
            var style = new JsonObject();
            if (bar.Has("colour")) style["colour"] = bar["colour"].String;
            style["labelSize"] = bar["labelSize"].Copy();
            var buttons = new List<JsonObject>();
            int i = 0;
            foreach (var button in bar["buttons"].Items)
            {
                string key = button["key"].String, id = bar["prefix"].String + key;
                slots[bar["slot"].String + key.Replace('-', '_')] = "#" + id;
                var own = (JsonObject)style.DeepClone();
                if (button.Has("colour")) own = new JsonObject { ["colour"] = button["colour"].String, ["labelSize"] = own["labelSize"]!.DeepClone() };
                var rect = new[] { x + dx * (i % columns), y + dy * (i / columns), width, height };
                buttons.Add(Object(id, [Button(rect, button["label"].Wording.Both, own, ClickOf(button))]));
                i++;
            }
            children.Add(Object(bar["id"].String, [], buttons, name: bar["name"].String).WithoutEmptyComponents());
        }
        var behaviours = SetBehaviours.Select(type => Component(type, (JsonObject)slots.DeepClone()));
        return [Object(entry["id"].String, behaviours, children, name: entry["name"].String)];
    }

    /// <summary>"opens": an information page's operation; "click": [target id, behaviour, operation] for anything else.</summary>
    private static JsonObject ClickOf(SourceNode button)
    {
        if (button.Has("opens")) return Click("info-pages", "INFO_1_2", button["opens"].String);
        var click = button["click"].Items.Select(c => c.String).ToList();
        if (click.Count != 3) throw button["click"].Error("names the target's id, its behaviour and the operation");
        return Click(click[0], click[1], click[2]);
    }

    private static int Int(SourceNode grid, int index) =>
        grid.Items.ElementAtOrDefault(index).Node is JsonValue v && v.TryGetValue(out int n)
            ? n
            : throw grid.Error("is [x, y, width, height, step across, step down, buttons per line]");
}
