using System.Text.Json.Nodes;
using Partwise.Host.Widgets;
using static Partwise.Host.Authoring.PlanColours;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The template of one plan's screen: its title, what it needs, the list of step cards, one
/// detail page per step with its counter, texts, download progress and back/next buttons, and the
/// behaviours that switch them. Every plan and every step is filled from the source's table.
/// </summary>
internal sealed class PlanScreens(SourceNode words, IReadOnlySet<string> packages)
{
    private const int ItemsPerColumn = 7;

    private string Word(string key) => words[key].String;

    public JsonObject Build(SourceNode plan)
    {
        string p = "plan-" + plan["key"].String;
        var view = plan["view"];
        string viewType = view["component"].String;
        var closeView = Click(p + "-view", viewType, view["close"].String);
        string menuClose = plan["menuClose"].String;
        var closeMenu = Click("plan-screens", "INFO_menu_koumpion", menuClose);
        // How the plan comes back when a page opened from it (tools, safety) closes.
        var openMenu = Click("plan-screens", "INFO_menu_koumpion", "OpenPanel_" + menuClose[(menuClose.LastIndexOf('_') + 1)..]);
        var steps = plan["steps"].Items.Select((s, i) => new Step(s, i + 1, p)).ToList();
        if (steps.Count == 0) throw plan["steps"].Error("a plan needs at least one step");
        CheckPlayersOnce(plan["steps"]);
        var items = plan["items"].Items.Select(i => i.Wording).ToList();
        var notes = plan["notes"].Items.ToList();

        var children = new List<JsonObject>
        {
            Object(p + "-title", [Label([16, 10, 570, 30], plan["title"].Wording.Both, 21).Unwrapped()]),
            Object(p + "-intro", [Label([16, 46, 600, 44], Word("intro"), 15)]),
            Object(p + "-close", [Button([596, 8, 36, 30], "✕", Style(Stop).Closing(), closeMenu.Copy())]),
            Object(p + "-choose", [Button([16, 110, 280, 44], Word("start"), Style(Go), Click(p + "-view", viewType, view["open"].String))]),
            Object(p + "-tools", [Button([16, 162, 280, 40], Word("tools"), null, OpenPage("toolsScreen", "Open_2_panel"))]),
            Object(p + "-safety", [Button([16, 210, 280, 40], Word("safety"), null, OpenPage("safetyScreen", "Open_2_2_panel"))]),
        };
        // One column takes the width of two, so a long item keeps its size in a small window.
        int itemWidth = items.Count <= ItemsPerColumn ? 316 : 156;
        for (int i = 0; i < items.Count; i++)
            children.Add(Object($"{p}-item-{i + 1}", [Label([312 + 160 * (i / ItemsPerColumn), 110 + 34 * (i % ItemsPerColumn), itemWidth, 34], Item(items[i]), 13).Unwrapped()]));
        children.Add(Object(p + "-steps", [Panel([8, 96, 624, 484], InnerColour)], StepList(steps, p, closeView)));
        foreach (var note in notes)
        {
            string id = $"{p}-{note["slot"].String}";
            children.Add(Object(id, [Panel([8, 96, 624, 484], InnerColour)], [Object(id + "-text", [Label([14, 10, 600, 30], note["text"].Wording.Both, 20)])]));
        }
        var large = Style(Quiet, 15);
        children.Add(Object(p + "-prev-plan", [Button([16, 588, 196, 34], Word("prevPlan"), large, closeView.Copy())]));
        children.Add(Object(p + "-first-step", [Button([428, 588, 196, 34], Word("firstStep"), Style(Go, 15), steps[0].MakeRoom, steps[0].Open)]));
        children.Add(Object(p + "-piso", [Button([222, 588, 196, 34], Word("closePlan"), Style(Stop, 15), closeView.Copy(), closeMenu.Copy())]));
        children.Add(Object(p + "-view", [Component(viewType, ViewFields(view["slots"], notes, items.Count, p))], name: viewType + " view"));
        children.Add(Object(p + "-players", steps.Select(s => s.Player(p)), name: "Step players"));
        return plan.Marked(Object(p + "-screen", [Panel([8, 52, 640, 624], ScreenColour), Screen(closeMenu.Copy()).WithField("onOpen", new JsonArray(openMenu))], children));
    }

    /// <summary>
    /// A step-player class shows one step: a second step naming it would be the first one's
    /// buttons again (its next button would call the same step's player).
    /// </summary>
    private static void CheckPlayersOnce(SourceNode steps)
    {
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var step in steps.Items)
        {
            if (!step.Has("player")) continue;
            string player = step["player"].String;
            if (!first.TryAdd(player, step.Place))
                throw step["player"].Error($"the player '{player}' already shows {first[player]}; each step needs a player of its own (leave 'player' out for the generic one)");
        }
    }

    private List<JsonObject> StepList(List<Step> steps, string p, JsonObject closeView)
    {
        var list = new List<JsonObject>();
        foreach (var step in steps)
        {
            int y = 8 + 44 * (step.Number - 1);
            list.Add(Object(step.Id + "-card", [Panel([8, y, 236, 38], CardColour)],
                [Object(step.Id + "-card-text", [Label([6, 3, 228, 34], step.Card, 14)])]));
            list.Add(Object(step.Id + "-open", [Button([248, y + 4, 72, 30], Word("open"), Style(labelSize: 12), step.MakeRoom, step.Open)]));
            if (step.Number == 1)
                list.Add(Object(p + "-back-to-plan", [Button([8, 448, 236, 30], Word("backToPlan"), Style(Quiet, 15), closeView.Copy())]));
        }
        for (int i = 0; i < steps.Count; i++)
            list.Add(Detail(steps, i, closeView));
        return list;
    }

    private JsonObject Detail(List<Step> steps, int i, JsonObject closeView)
    {
        var step = steps[i];
        string counter = Word("counter").Replace("{n}", step.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{count}", steps.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var title = step.Source["title"].Wording;
        var how = step.Source["how"].Wording;
        var progress = Stored.Component<TextLabel>((nameof(TextLabel.RectValues), Rect(12, 280, 264, 60)), (nameof(TextLabel.Size), 15),
            (nameof(TextLabel.Colour), "#9FD3A8FF"), (nameof(TextLabel.Text), Word("waiting")));
        var back = i == 0 ? [step.Close] : new[] { step.Close, steps[i - 1].Open };
        bool last = i == steps.Count - 1;
        var forward = new[] { step.Close, last ? closeView.Copy() : steps[i + 1].Open };
        return step.Source.Marked(Object(step.Id + "-detail", [Panel([328, 8, 288, 470], CardColour), Screen(step.Close)],
        [
            Object(step.Id + "-counter", [Label([12, 10, 264, 24], counter, 15, "#9FB3C8FF")]),
            Object(step.Id + "-title", [Label([12, 38, 264, 54], title.Greek, 21).WithField("language", "Greek")]),
            Object(step.Id + "-title-en", [Label([12, 94, 264, 54], title.English, 15, "#C8D2DCFF").WithField("language", "English")]),
            Object(step.Id + "-how", [Label([12, 152, 264, 120], TwoLines(how), 15)]),
            Object(step.Id + "-progress", [progress, Stored.Component<DownloadProgressText>((nameof(DownloadProgressText.Packages), Parts(step.Source["parts"])))], name: "Download progress"),
            Object(step.Id + "-prev", [Button([12, 420, 128, 38], Word("back"), Style(labelSize: 15), back)]),
            Object(step.Id + "-next", [Button([148, 420, 128, 38], Word(last ? "finish" : "next"), Style(Go, 15), forward)]),
        ]));
    }

    /// <summary>Opens an information page; when the words name the page's screen, it first makes room there.</summary>
    private JsonObject[] OpenPage(string screenKey, string operation)
    {
        var open = Click("info-pages", "INFO_1_2", operation);
        return words[screenKey].OptionalString is { } screen ? [MakeRoom(screen), open] : [open];
    }

    private static string Item(Wording w) => w.English.Length == 0 ? "• " + w.Greek : $"• {w.Greek}\n  {w.English}";

    private JsonArray Parts(SourceNode parts)
    {
        var list = new JsonArray();
        foreach (var part in parts.Items)
        {
            string name = part.String;
            if (!packages.Contains(name))
                throw part.Error($"the part '{name}' comes from no loader (the loaders' packages: {string.Join(", ", packages.Order(StringComparer.Ordinal))})");
            list.Add(name);
        }
        if (list.Count == 0) throw parts.Error("a step adds at least one part");
        return list;
    }

    private static JsonObject ViewFields(SourceNode slots, List<SourceNode> notes, int itemCount, string p)
    {
        var fields = new JsonObject();
        foreach (string key in (string[])["choose", "tools", "safety", "prev-plan", "first-step", "piso", "steps"])
            fields[slots[key].String] = $"#{p}-{key}";
        foreach (var note in notes)
            fields[note["slot"].String] = $"#{p}-{note["slot"].String}";
        string item = slots["item"].String;
        for (int i = 1; i <= itemCount; i++)
            fields[item + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = $"#{p}-item-{i}";
        return fields;
    }

    /// <summary>One step of a plan: its ids, and the behaviour on the plan's players that shows it.</summary>
    private sealed class Step(SourceNode source, int number, string plan)
    {
        public SourceNode Source => source;
        public int Number => number;
        public string Id { get; } = $"{plan}-step-{number}";
        private readonly string playerType = source["player"].String;
        private readonly string players = plan + "-players";

        public string Card => $"{number}. {CardWording(source).Both}";
        public JsonObject Open => source["player"].Marked(Click(players, playerType, "OpenPanel"));
        public JsonObject Close => source["player"].Marked(Click(players, playerType, "OnButtonReleased"));

        /// <summary>Puts away the step shown before this one opens.</summary>
        public JsonObject MakeRoom => ScreenNodes.MakeRoom(Id + "-detail");

        public JsonObject Player(string p)
        {
            var panels = source["panels"].Items.Select(n => n.String).ToList();
            if (panels.Count != 2) throw source["panels"].Error("names two slots: the card's and the detail page's");
            var fields = new JsonObject
            {
                ["koumpi_n"] = $"#{Id}-open",
                ["koumpi_n_sin_1"] = $"#{Id}-next",
                ["koumpi_n_meion_1"] = $"#{Id}-prev",
                [panels[0]] = $"#{Id}-card",
                [panels[1]] = $"#{Id}-detail",
            };
            if (number == 1) fields["pisw"] = $"#{p}-back-to-plan";
            return source["player"].Marked(Component(playerType, source["panels"].Marked(fields)));
        }
    }
}
