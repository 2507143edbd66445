using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The panels of hold-to-repeat move buttons: one per object (B1–B8, each with its controller
/// and a close button beside it) and the pads of the controllers that move two models at once.
/// The buttons, their places and the controller operations they call are the same on every panel.
/// </summary>
internal sealed class ControlPanels(SourceNode source)
{
    private const string PanelColour = "#232A33FF";
    private const string Quiet = "#4A5360FF";
    private const string Stop = "#B5472FFF";

    /// <summary>Each button: its id and word key, the operation it calls, and the one it calls on release.</summary>
    private static readonly (string Key, string Method, string Off)[] Moves =
    [
        ("scaleup", "ScaleUpButton", "ScaleUpButtonOff"),
        ("scaledown", "ScaleDownButton", "ScaleDownButtonOff"),
        ("rotationleft", "RotationLeftButton", "RotateLeftButtonOff"),
        ("rotationright", "RotationRightButton", "RotateRightButtonOff"),
        ("positionup", "PositionUpButton", "PositionUpButtonOff"),
        ("positiondown", "PositionDownButton", "PositionDownButtonOff"),
        ("positionleft", "PositionLeftButton", "PositionLeftButtonOff"),
        ("positionright", "PositionRightButton", "PositionRightButtonOff"),
        ("poszup", "PosZupButton", "PosZupButtonOff"),
        ("poszdown", "PosZdownButton", "PosZdownButtonOff"),
    ];

    private const int PadMoves = 8;

    private SourceNode Words => source["words"];

    private JsonObject Speeds() => (JsonObject)source["speeds"].Copy();

    /// <summary>The "object-panels" object: the behaviours that show each panel, then each object's controller, panel and close button.</summary>
    public IEnumerable<JsonObject> ObjectPanels()
    {
        var panels = source["objects"].Items.ToList();
        var shows = new List<JsonObject>();
        var children = new List<JsonObject>();
        for (int n = 1; n <= panels.Count; n++)
        {
            string controller = $"controller-{n}", behaviour = $"control_{n}", p = $"object-{n}", show = $"emfanisi_ant{n}";
            shows.Add(Component(show, new JsonObject { [$"ant_{n}_kleisimo"] = $"#{p}-close", [$"controller_{n}"] = $"#{p}-controls" }));
            children.Add(Object(controller, [Component(behaviour, Speeds())], name: $"Controller {n}"));
            var buttons = MoveButtons(p, controller, behaviour, Moves.Length);
            buttons.Insert(0, Object(p + "-title", [Label([12, 8, 300, 28], panels[n - 1]["title"].Wording.Both, 20)]));
            buttons.Add(Object(p + "-any", [Button([12, 248, 180, 34], Words["note"].String, Style(Quiet, 14),
                [.. About(panels[n - 1]), Click(controller, behaviour, "AnyButton")])]));
            var close = Click("object-panels", show, "OnButtonReleased");
            // The close button lies inside its panel, so the panel holds it rather than lying under it.
            buttons.Add(Object(p + "-close", [Button([354, 6, 36, 30], "✕", Style(Stop).Closing(), close.Copy())]));
            children.Add(Object(p + "-controls", [Panel([876, 300, 396, 300], PanelColour), Screen(close)], buttons));
        }
        return [Object("object-panels", shows, children, name: "Object panels")];
    }

    /// <summary>A controller that moves two models, with its own pad of move buttons and a close button.</summary>
    public IEnumerable<JsonObject> Pad(SourceNode entry)
    {
        string id = entry["id"].String, behaviour = entry["behaviour"].String;
        var fields = new JsonObject { ["Panel"] = $"#{id}-panel" };
        foreach (var (key, value) in Speeds()) fields[key] = value?.DeepClone();
        var buttons = MoveButtons(id, id, behaviour, PadMoves);
        buttons.Insert(0, Object(id + "-title", [Label([12, 8, 372, 28], entry["title"].Wording.Both, 16)]));
        var close = Click(id, behaviour, "OnButtonReleased");
        buttons.Add(Object(id + "-close", [Button([12, 252, 180, 34], Words["close"].String, Style(Stop, 14).Closing(), close.Copy())]));
        var panel = Object(id + "-panel", [Panel([876, 300, 396, 300], PanelColour), Screen(close)], buttons);
        return [Object(id, [Component(behaviour, fields)], [panel], name: behaviour)];
    }

    /// <summary>An object's "about": the key of its information page, which its about button opens (after making room).</summary>
    private static JsonObject[] About(SourceNode panel) => panel["about"].OptionalString is { } page
        ? [MakeRoom("page-panel-" + page), Click("info-pages", "INFO_1_2", $"Open_{page.Replace('-', '_')}_panel")]
        : [];

    private List<JsonObject> MoveButtons(string prefix, string controller, string behaviour, int count)
    {
        var list = new List<JsonObject>();
        for (int i = 0; i < count; i++)
        {
            var (key, method, off) = Moves[i];
            var button = Button([12 + 186 * (i % 2), 44 + 40 * (i / 2), 180, 34], Words[key].String, Style(labelSize: 14), Click(controller, behaviour, method))
                .WithField("onPress", new JsonArray(Click(controller, behaviour, method + "Repeat")))
                .WithField("onRelease", new JsonArray(Click(controller, behaviour, off)));
            list.Add(Object($"{prefix}-{key}button", [button]));
        }
        return list;
    }
}
