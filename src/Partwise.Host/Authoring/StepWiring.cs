using System.Text.Json.Nodes;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The 3D side of a plan's steps, added to the screen the plan template made, for a plan whose
/// source has a <c>sequence</c>: each step page shows its parts on the models (a step view, from
/// the step's <c>view</c>) with a replay button, and the plan gets its sequence, a bar with the
/// step it is on, and the message at its end.
/// </summary>
internal sealed class StepWiring(SourceNode words, PagedPlans paged)
{
    /// <summary>What a step of a paged plan may say besides the fields of its view.</summary>
    private static readonly string[] PagedStepKeys = ["title", "how", "card", "parts"];

    private const string BarColour = "#1B2027FF";
    private const string MessageColour = "#1F3A2BFF";
    private const string Quiet = "#4A5360FF";
    private const string Stop = "#B5472FFF";

    /// <summary>The fields a step's <c>view</c> may give its step view, copied as they are: all but its page, which is the step's.</summary>
    internal static readonly string[] ViewFields = [.. Stored.Names<StepView>().Where(name => name != Stored.Name<StepView>(nameof(StepView.Page)))];

    private static readonly string PartsField = Stored.Name<StepView>(nameof(StepView.Parts));
    private static readonly string GhostField = Stored.Name<StepView>(nameof(StepView.Ghost));
    private static readonly string ModelsField = Stored.Name<StepView>(nameof(StepView.Models));

    // The objects named in the source, and the component each must have (nothing: any object).
    private readonly List<(SourceNode Place, string Id, string? Component)> _references = [];

    /// <summary>
    /// A plan's screen as the plan template made it, with its steps in 3D when the plan has a
    /// <c>sequence</c>: a step view and a replay button on every step page, and the plan's
    /// sequence, progress bar and completion message on the screen.
    /// </summary>
    public JsonObject Wire(JsonObject screen, SourceNode plan)
    {
        bool pages = PagedPlans.Pages(plan);
        if (!plan.Has("sequence") && !pages) return screen;
        string p = "plan-" + plan["key"].String;
        var steps = plan["steps"].Items.ToList();
        var stepIds = new List<string>();
        for (int i = 0; i < steps.Count; i++)
        {
            string id = $"{p}-step-{i + 1}";
            var page = screen.Descendant(id + "-detail");
            ((JsonArray)page["components"]!).Add(pages ? PagedView(steps[i]) : View(steps[i]));
            // Above the back and next buttons.
            var children = page.Children();
            int at = children.Select(c => c?["id"]?.GetValue<string>()).ToList().IndexOf(id + "-prev");
            children.Insert(at < 0 ? children.Count : at, Replay(id));
            stepIds.Add(id);
        }
        var sequence = plan.Has("sequence") ? plan["sequence"] : plan;
        var name = plan.Has("sequence") ? sequence["name"].Wording : plan["title"].Wording;
        foreach (var made in Plan(sequence, name, p, stepIds, pages)) screen.Children().Add(made);
        // A new round of a plan of step players begins with no step ticked (a pager starts its own rounds).
        if (!pages && screen.Descendant(p + "-first-step")?["components"]?[0] is JsonObject first)
            ((JsonArray)first["fields"]!["onClick"]!).Add(Click(p + "-sequence", nameof(StepSequence), nameof(StepSequence.Restart)));
        return screen;
    }

    /// <summary>The step view on a step's page: the parts and models its <c>view</c> names (none without one).</summary>
    private JsonObject View(SourceNode step)
    {
        var fields = new JsonObject();
        if (!step.Has("view")) return Component(nameof(StepView), fields);
        var view = step["view"];
        foreach (var (key, _) in view.Object)
        {
            if (!ViewFields.Contains(key)) throw view[key].Error($"a step's view has no field '{key}' (it has: {string.Join(", ", ViewFields)})");
            fields[key] = view[key].Copy();
        }
        int shown = 0;
        foreach (string key in (string[])[PartsField, GhostField])
            if (view.Has(key))
                foreach (var part in view[key].Items)
                {
                    Reference(part);
                    if (key == PartsField) shown++;
                }
        if (view.Has(ModelsField)) shown += view[ModelsField].Items.Count(m => m.String.Length > 0);
        if (shown == 0) throw view.Error("a step's view names at least one of its parts or models");
        return view.Marked(Component(nameof(StepView), fields));
    }

    /// <summary>
    /// The step view of a paged plan's step, from the step itself: its parts (each an object of
    /// the scene, or the object its package's part comes under) and the view's other fields.
    /// </summary>
    private JsonObject PagedView(SourceNode step)
    {
        foreach (var (key, _) in step.Object)
            if (!PagedStepKeys.Contains(key) && (!ViewFields.Contains(key) || key == PartsField))
                throw step[key].Error($"a step has no field '{key}' (it has: {string.Join(", ", PagedStepKeys.Concat(ViewFields.Where(f => f != PartsField)))})");
        var (objects, _) = paged.Parts(step);
        var fields = new JsonObject();
        var list = new JsonArray();
        var partNodes = step["parts"].Items.ToList();
        for (int i = 0; i < partNodes.Count; i++)
            if (partNodes[i].Node is JsonValue && partNodes[i].String.StartsWith('#')) Reference(partNodes[i]);
        foreach (string id in objects) list.Add(step["parts"].Marked(JsonValue.Create(id)));
        if (list.Count == 0) throw step["parts"].Error("a step of a paged plan shows at least one part: a part's package, or \"#id\" of an object");
        fields[PartsField] = list;
        foreach (string key in ViewFields.Where(f => f != PartsField && step.Has(f)))
        {
            fields[key] = step[key].Copy();
            if (key == GhostField) foreach (var part in step[key].Items) Reference(part);
        }
        return step.Marked(Component(nameof(StepView), fields));
    }

    /// <summary>The button on a step's page that plays its parts' move again.</summary>
    private JsonObject Replay(string stepId) =>
        Object(stepId + "-replay", [Button([12, 372, 264, 36], (words.Has("replay") ? words["replay"].Wording.Both : "↻ Επανάληψη / Replay"), Style(Quiet, 16), Click(stepId + "-detail", nameof(StepView), nameof(StepView.Replay)))]);

    /// <summary>
    /// The plan's sequence of step pages, the bar under the view that says which step is shown,
    /// and the message that its last step's done button brings up (with the stopwatch's time).
    /// </summary>
    private IEnumerable<JsonObject> Plan(SourceNode sequence, Wording name, string p, IReadOnlyList<string> stepIds, bool pages)
    {
        var layout = PagedPlans.Layout;
        string laterParts = Stored.Name<StepSequence>(nameof(StepSequence.LaterParts));
        string hideModels = Stored.Name<StepSequence>(nameof(StepSequence.HideModels));
        JsonArray? Each(string suffix) => pages ? null : new JsonArray([.. stepIds.Select(id => (JsonNode)$"#{id}-{suffix}")]);
        var sequenceComponent = Stored.Component<StepSequence>(
            (nameof(StepSequence.Steps), new JsonArray([.. stepIds.Select(id => (JsonNode)$"#{id}-detail")])),
            (nameof(StepSequence.Ticks), Each("tick")),
            (nameof(StepSequence.Marks), Each("mark")),
            (nameof(StepSequence.Plan), name.Greek),
            (nameof(StepSequence.PlanEn), name.English.Length == 0 ? name.Greek : name.English),
            (nameof(StepSequence.LaterParts), sequence.Has(laterParts) ? sequence[laterParts].Copy() : null),
            (nameof(StepSequence.HideModels), sequence.Has(hideModels) ? sequence[hideModels].Copy() : null));
        var completion = Stored.Component<PlanCompletion>(
            (nameof(PlanCompletion.Sequence), $"#{p}-sequence"),
            (nameof(PlanCompletion.DoneButton), $"#{stepIds[^1]}-next"),
            (nameof(PlanCompletion.Stopwatch), sequence.Has("stopwatch") ? Reference(sequence["stopwatch"], nameof(TextLabel)) : null));
        return
        [
            Object(p + "-sequence", [sequence.Marked(sequenceComponent)], name: "Step sequence"),
            Object(p + "-progress-bar", [
                Panel(layout.Bar, BarColour),
                Label([layout.Bar[0] + 12, layout.Bar[1] + 1, layout.Bar[2] - 24, layout.Bar[3] - 2], name.Both, 15, "#9FD3A8FF"),
                Stored.Component<StepProgressText>((nameof(StepProgressText.Sequence), $"#{p}-sequence")),
            ], name: "Step progress"),
            Object(p + "-done", [
                Panel(layout.Message, MessageColour),
                Label([layout.Message[0] + 12, layout.Message[1] + 10, layout.Message[2] - 68, layout.Message[3] - 20], "", layout.Message[2] < 400 ? 15 : 18),
                completion,
            ], [Object(p + "-done-close", [Button([layout.Message[2] - 36, 6, 30, 28], "✕", Style(Stop, 16).Closing(), Click(p + "-done", nameof(PlanCompletion), nameof(PlanCompletion.Close)))])],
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
