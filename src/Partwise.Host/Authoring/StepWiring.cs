using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The 3D side of a plan's steps, added to the screen the plan template made, for a plan whose
/// source has a <c>sequence</c>: each step page shows its parts on the models (a step view, from
/// the step's <c>view</c>) with a replay button, and the plan gets its sequence, a bar with the
/// step it is on, and the message at its end.
/// </summary>
internal sealed class StepWiring(SourceNode words)
{
    private const string BarColour = "#1B2027FF";
    private const string MessageColour = "#1F3A2BFF";
    private const string Quiet = "#4A5360FF";
    private const string Stop = "#B5472FFF";

    /// <summary>The fields a step's <c>view</c> may give its step view, copied as they are.</summary>
    private static readonly string[] ViewFields = ["parts", "models", "offsets", "offset", "ghost", "frameCamera", "duration", "highlight"];

    // The objects named in the source, and the component each must have (nothing: any object).
    private readonly List<(SourceNode Place, string Id, string? Component)> _references = [];

    /// <summary>
    /// A plan's screen as the plan template made it, with its steps in 3D when the plan has a
    /// <c>sequence</c>: a step view and a replay button on every step page, and the plan's
    /// sequence, progress bar and completion message on the screen.
    /// </summary>
    public JsonObject Wire(JsonObject screen, SourceNode plan)
    {
        if (!plan.Has("sequence")) return screen;
        string p = "plan-" + plan["key"].String;
        var steps = plan["steps"].Items.ToList();
        var stepIds = new List<string>();
        for (int i = 0; i < steps.Count; i++)
        {
            string id = $"{p}-step-{i + 1}";
            var page = screen.Descendant(id + "-detail");
            ((JsonArray)page["components"]!).Add(View(steps[i]));
            // Above the back and next buttons.
            var children = page.Children();
            int at = children.Select(c => c?["id"]?.GetValue<string>()).ToList().IndexOf(id + "-prev");
            children.Insert(at < 0 ? children.Count : at, Replay(id));
            stepIds.Add(id);
        }
        foreach (var made in Plan(plan["sequence"], p, stepIds)) screen.Children().Add(made);
        return screen;
    }

    /// <summary>The step view on a step's page: the parts and models its <c>view</c> names (none without one).</summary>
    private JsonObject View(SourceNode step)
    {
        var fields = new JsonObject();
        if (!step.Has("view")) return Component("StepView", fields);
        var view = step["view"];
        foreach (var (key, _) in view.Object)
        {
            if (!ViewFields.Contains(key)) throw view[key].Error($"a step's view has no field '{key}' (it has: {string.Join(", ", ViewFields)})");
            fields[key] = view[key].Copy();
        }
        int shown = 0;
        foreach (string key in (string[])["parts", "ghost"])
            if (view.Has(key))
                foreach (var part in view[key].Items)
                {
                    Reference(part);
                    if (key == "parts") shown++;
                }
        if (view.Has("models")) shown += view["models"].Items.Count(m => m.String.Length > 0);
        if (shown == 0) throw view.Error("a step's view names at least one of its parts or models");
        return Component("StepView", fields);
    }

    /// <summary>The button on a step's page that plays its parts' move again.</summary>
    private JsonObject Replay(string stepId) =>
        Object(stepId + "-replay", [Button([12, 372, 264, 36], words["replay"].Wording.Both, new() { ["colour"] = Quiet, ["labelSize"] = 16 }, Click(stepId + "-detail", "StepView", "Replay"))]);

    /// <summary>
    /// The plan's sequence of step pages, the bar under the view that says which step is shown,
    /// and the message that its last step's done button brings up (with the stopwatch's time).
    /// </summary>
    private IEnumerable<JsonObject> Plan(SourceNode sequence, string p, IReadOnlyList<string> stepIds)
    {
        var name = sequence["name"].Wording;
        var fields = new JsonObject
        {
            ["steps"] = new JsonArray([.. stepIds.Select(id => (JsonNode)$"#{id}-detail")]),
            ["plan"] = name.Greek,
            ["planEn"] = name.English.Length == 0 ? name.Greek : name.English,
        };
        if (sequence.Has("laterParts")) fields["laterParts"] = sequence["laterParts"].Copy();
        var completion = new JsonObject { ["sequence"] = $"#{p}-sequence", ["doneButton"] = $"#{stepIds[^1]}-next" };
        if (sequence.Has("stopwatch")) completion["stopwatch"] = Reference(sequence["stopwatch"], "TextLabel");
        return
        [
            Object(p + "-sequence", [Component("StepSequence", fields)], name: "Step sequence"),
            Object(p + "-progress-bar", [
                Panel([648, 550, 512, 26], BarColour),
                Label([660, 553, 488, 20], name.Both, 15, "#9FD3A8FF"),
                Component("StepProgressText", new JsonObject { ["sequence"] = $"#{p}-sequence" }),
            ], name: "Step progress"),
            Object(p + "-done", [
                Panel([16, 372, 608, 100], MessageColour),
                Label([28, 382, 540, 80], "", 18),
                Component("PlanCompletion", completion),
            ], [Object(p + "-done-close", [Button([572, 6, 30, 28], "✕", new() { ["colour"] = Stop, ["labelSize"] = 16, ["role"] = "Close" }, Click(p + "-done", "PlanCompletion", "Close"))])],
                name: "Plan completed").Inactive(),
        ];
    }

    /// <summary>An object of the scene named as "#id", kept to be looked for once the whole scene is made.</summary>
    private string Reference(SourceNode node, string? component = null)
    {
        string reference = node.String;
        if (!reference.StartsWith('#') || reference.Length == 1) throw node.Error($"names an object of the scene as \"#id\", not '{reference}'");
        _references.Add((node, reference[1..], component));
        return reference;
    }

    /// <summary>
    /// Refuses a view or stopwatch that names an object the scene does not have (or, for the
    /// stopwatch, one without the label its time is read from), naming the place in the source.
    /// </summary>
    public void CheckReferences(IReadOnlyDictionary<string, JsonObject> objects)
    {
        foreach (var (place, id, component) in _references)
        {
            if (!objects.TryGetValue(id, out var obj)) throw place.Error($"the scene has no object '{id}'");
            if (component is not null && !(obj["components"] as JsonArray ?? []).Any(c => c?["type"]?.GetValue<string>() == component))
                throw place.Error($"the object '{id}' has no {component} (the stopwatch's time is read from the label a StopWatch writes into)");
        }
    }
}
