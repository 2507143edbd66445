using System.Globalization;
using System.Text.Json.Nodes;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using static Partwise.Host.Authoring.PlanColours;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The template of a plan that names no plan-selection behaviour (no <c>view</c>): host components
/// only. A narrow screen at the left holds the plan's title, what it needs, the whole list of its
/// steps (each card opens its step and is ticked once the step is done) and, beside the list, the
/// shown step's page; one <see cref="StepPager"/> pages through any number of steps. A step names
/// only its texts, its parts and its move; its ids, buttons and bindings follow.
/// </summary>
internal sealed class PagedPlans(SourceNode words, IReadOnlySet<string> loaderPackages, PartTable parts)
{
    /// <summary>At most this many steps in one plan (the list shows them all).</summary>
    public const int MaxSteps = 24;

    /// <summary>Where the plan's 3D pieces go on its screen: the progress bar, the completion message.</summary>
    public static readonly PlanLayout Layout = new(Bar: [508, 574, 640, 26], Message: [214, 86, 280, 150]);

    private const string Tick = "#7FD08AFF";

    private static readonly Dictionary<string, string> DefaultWords = new(StringComparer.Ordinal)
    {
        ["needs"] = "Χρειάζεστε / You need:",
        ["counter"] = "Βήμα {n} από {count} / Step {n} of {count}",
        ["waiting"] = "Μέρη: αναμονή λήψης / Parts: waiting",
        ["back"] = "◀ Πίσω / Back",
        ["next"] = "Επόμενο / Next ▶",
        ["finish"] = "Τέλος / Done ✓",
        ["firstStep"] = "Πρώτο βήμα / First ▶",
        ["closePlan"] = "✕ Κλείσιμο / Close",
    };

    private string Word(string key) => words.Has(key) ? words[key].String : DefaultWords[key];

    /// <summary>Whether a plan is one of these (it names no plan-selection behaviour).</summary>
    public static bool Pages(SourceNode plan) => !plan.Has("view");

    /// <summary>The "#id" of the object each of a step's parts is (its view's parts), and the packages it downloads.</summary>
    public (List<string> Objects, JsonArray Packages) Parts(SourceNode step)
    {
        var objects = new List<string>();
        var packages = new JsonArray();
        var list = step["parts"].Items.ToList();
        if (list.Count == 0) throw step["parts"].Error("a step adds or removes at least one part");
        foreach (var part in list)
        {
            if (part.Node is JsonObject)
            {
                objects.Add(parts.Add(part));
                packages.Add(part["package"].String);
                continue;
            }
            string name = part.String;
            if (name.StartsWith('#')) objects.Add(name);
            else if (loaderPackages.Contains(name)) packages.Add(name);
            else throw part.Error($"a part is {{\"package\": \"NAME.glb\", \"asset\": …}}, \"#id\" of an object of the scene, or a loader's package; '{name}' is none of these");
        }
        return (objects, packages);
    }

    public JsonObject Build(SourceNode plan, string? menu)
    {
        string p = "plan-" + plan["key"].String;
        string pager = p + "-pager";
        var steps = plan["steps"].Items.ToList();
        if (steps.Count == 0) throw plan["steps"].Error("a plan needs at least one step");
        if (steps.Count > MaxSteps) throw plan["steps"].Error($"a plan has at most {MaxSteps} steps, not {steps.Count}");
        var needs = plan.Has("items") ? plan["items"].Items.Select(i => i.Wording).ToList() : [];

        var leave = new List<JsonObject> { Click(pager, nameof(StepPager), nameof(StepPager.Leave)) };
        if (menu is not null) leave.Add(Click(menu, nameof(Widgets.Screen), nameof(Widgets.Screen.Show)));
        float pitch = Math.Min(36f, 452f / steps.Count);
        var list = new List<JsonObject>();
        var pages = new List<JsonObject>();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            string id = $"{p}-step-{i + 1}";
            int y = 4 + (int)(pitch * i), height = (int)pitch - 4;
            string card = $"{i + 1}. {CardWording(step).Both}";
            list.Add(step.Marked(Object(id + "-card",
                [Button([4, y, 192, height], card, Style(CardColour, Math.Min(12, height - 8)), MakeRoom(id + "-detail"), Open(pager, i + 1))],
                [Object(id + "-tick", [Label([172, 0, 20, height], "✓", 16, Tick)]).Inactive()])));
            pages.Add(Page(step, id, i + 1, steps.Count, pager));
        }

        var children = new List<JsonObject>
        {
            Object(p + "-title", [Label([12, 8, 476, 28], plan["title"].Wording.Both, 19).Unwrapped()]),
            Object(p + "-needs", [Label([12, 40, 476, 40], Needs(needs), 13)]),
            Object(p + "-steps", [Panel([8, 86, 200, 460], InnerColour)], list),
        };
        children.AddRange(pages);
        children.Add(Object(p + "-first-step", [Button([8, 552, 240, 36], Word("firstStep"), Style(Go, 15), MakeRoom(p + "-step-1-detail"), Click(pager, nameof(StepPager), nameof(StepPager.Start)))]));
        children.Add(Object(p + "-close", [Button([256, 552, 236, 36], Word("closePlan"), Style(Stop, 15).Closing(), [.. leave.Select(c => c.Copy())])]));
        children.Add(Object(pager, [Stored.Component<StepPager>(
            (nameof(StepPager.Pages), new JsonArray([.. Enumerable.Range(1, steps.Count).Select(n => (JsonNode)$"#{p}-step-{n}-detail")])),
            (nameof(StepPager.Ticks), new JsonArray([.. Enumerable.Range(1, steps.Count).Select(n => (JsonNode)$"#{p}-step-{n}-tick")])),
            (nameof(StepPager.Screen), $"#{p}-screen"))], name: "Step pager"));
        return plan.Marked(Object(p + "-screen", [Panel([8, 52, 500, 600], ScreenColour), Screen(Click(pager, nameof(StepPager), nameof(StepPager.Leave)))], children).Inactive());
    }

    private JsonObject Page(SourceNode step, string id, int number, int count, string pager)
    {
        string counter = Word("counter").Replace("{n}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{count}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var title = step["title"].Wording;
        var how = step["how"].Wording;
        var progress = Stored.Component<TextLabel>((nameof(TextLabel.RectValues), Rect(12, 280, 256, 60)), (nameof(TextLabel.Size), 15),
            (nameof(TextLabel.Colour), "#9FD3A8FF"), (nameof(TextLabel.Text), Word("waiting")));
        var (_, packages) = Parts(step);
        return step.Marked(Object(id + "-detail", [Panel([214, 86, 280, 460], CardColour), Screen(Click(pager, nameof(StepPager), nameof(StepPager.Close)))],
        [
            Object(id + "-counter", [Label([12, 10, 256, 24], counter, 15, "#9FB3C8FF")]),
            Object(id + "-title", [Label([12, 38, 256, 54], title.Greek, 21).WithField("language", "Greek")]),
            Object(id + "-title-en", [Label([12, 94, 256, 54], title.English, 15, "#C8D2DCFF").WithField("language", "English")]),
            Object(id + "-how", [Label([12, 152, 256, 120], TwoLines(how), 15)]),
            Object(id + "-progress", [progress, Stored.Component<DownloadProgressText>((nameof(DownloadProgressText.Packages), packages))], name: "Download progress"),
            Object(id + "-prev", [Button([12, 416, 124, 36], Word("back"), Style(Quiet, 15), Click(pager, nameof(StepPager), nameof(StepPager.Back)))]),
            Object(id + "-next", [Button([144, 416, 124, 36], Word(number == count ? "finish" : "next"), Style(Go, 15), Click(pager, nameof(StepPager), nameof(StepPager.Next)))]),
        ]).Inactive());
    }

    private static JsonObject Open(string pager, int step)
    {
        var click = Click(pager, nameof(StepPager), nameof(StepPager.Open));
        click["args"] = new JsonArray(step);
        return click;
    }

    /// <summary>What the plan needs, a line in Greek then a line in English, so either language alone reads whole.</summary>
    private string Needs(List<Wording> needs)
    {
        if (needs.Count == 0) return "";
        string word = Word("needs");
        var (greek, english) = Partwise.Host.Widgets.Bilingual.Split(word) ?? (word, word);
        return $"{greek} {string.Join(", ", needs.Select(n => n.Greek))}\n{english} {string.Join(", ", needs.Select(n => n.English.Length == 0 ? n.Greek : n.English))}";
    }
}

/// <summary>Where a plan template puts the plan's progress bar and completion message on its screen.</summary>
internal sealed record PlanLayout(int[] Bar, int[] Message);
