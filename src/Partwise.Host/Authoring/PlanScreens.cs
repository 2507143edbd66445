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

        // The screen is as narrow as a paged plan's, so the step's parts have the rest of the view.
        // The intro belongs to the choosing: it goes with the start button when a plan is chosen.
        var choose = Object(p + "-choose", [Button([12, 104, 236, 40], Word("start"), Style(Go), Click(p + "-view", viewType, view["open"].String))],
            [Object(p + "-intro", [Label([0, -58, 476, 50], Word("intro"), 14)])]);
        var children = new List<JsonObject>
        {
            Object(p + "-title", [Label([12, 8, 440, 28], plan["title"].Wording.Both, 19).Unwrapped()]),
            Object(p + "-close", [Button([458, 6, 36, 30], "✕", Style(Stop).Closing(), closeMenu.Copy())]),
            choose,
            Object(p + "-tools", [Button([12, 152, 236, 36], Word("tools"), null, OpenPage("toolsScreen", "Open_2_panel"))]),
            Object(p + "-safety", [Button([12, 196, 236, 36], Word("safety"), null, OpenPage("safetyScreen", "Open_2_2_panel"))]),
        };
        if (items.Count > 2 * ItemsPerColumn) throw plan["items"].Error($"a plan lists at most {2 * ItemsPerColumn} things it needs, not {items.Count}");
        for (int i = 0; i < items.Count; i++)
            children.Add(Object($"{p}-item-{i + 1}", [Label([12 + 240 * (i / ItemsPerColumn), 240 + 34 * (i % ItemsPerColumn), 236, 34], Item(items[i]), 13).Unwrapped()]));
        // The list's panel holds the cards; the step pages beside it are its children (the plan view
        // shows and hides them with it) but lie beside it, where the plan's message goes at the end.
        children.Add(Object(p + "-steps", [Panel([8, 86, 200, 460], InnerColour)], StepList(steps)));
        foreach (var note in notes)
        {
            string id = $"{p}-{note["slot"].String}";
            children.Add(Object(id, [Panel(ListArea, InnerColour)], [Object(id + "-text", [Label([14, 10, 456, 30], note["text"].Wording.Both, 20)])]));
        }
        var large = Style(Quiet, 15);
        children.Add(Object(p + "-prev-plan", [Button([8, 552, 160, 36], Word("prevPlan"), large, closeView.Copy())]));
        children.Add(Object(p + "-piso", [Button([172, 552, 160, 36], Word("closePlan"), Style(Stop, 15), closeView.Copy(), closeMenu.Copy())]));
        children.Add(Object(p + "-first-step", [Button([336, 552, 156, 36], Word("firstStep"), Style(Go, 15), steps[0].MakeRoom, steps[0].Open)]));
        children.Add(Object(p + "-view", [Component(viewType, ViewFields(view["slots"], notes, items.Count, p))], name: viewType + " view"));
        children.Add(Object(p + "-players", steps.Select(s => s.Player(p)), steps.SelectMany(s => s.Slots), name: "Step players"));
        return plan.Marked(Object(p + "-screen", [Panel([8, 52, 500, 600], ScreenColour), Screen(closeMenu.Copy()).WithField("onOpen", new JsonArray(openMenu))], children));
    }

    /// <summary>Where the list of steps, and the notes that share its place, lie on the plan's screen.</summary>
    private static readonly int[] ListArea = [8, 86, 484, 460];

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

    /// <summary>
    /// The whole list of the plan's steps, each card opening its step and ticked once the step is
    /// done (the plan's sequence ticks it), and beside the list the steps' pages. The step players
    /// switch a page and its buttons; the cards are none of their slots, so the list stays whole.
    /// </summary>
    private List<JsonObject> StepList(List<Step> steps)
    {
        var list = new List<JsonObject>();
        float pitch = Math.Min(36f, 452f / steps.Count);
        foreach (var step in steps)
        {
            int y = 4 + (int)(pitch * (step.Number - 1)), height = (int)pitch - 4;
            list.Add(step.Source.Marked(Object(step.Id + "-card",
                [Button([4, y, 196, height], step.Card, Style(CardColour, Math.Min(12, height - 8)), step.MakeRoom, step.Open)],
                [
                    Object(step.Id + "-mark", [Panel([0, 0, 5, height], Go)]).Inactive(),
                    Object(step.Id + "-tick", [Label([176, 0, 20, height], "✓", 16, Tick)]).Inactive(),
                ])));
        }
        for (int i = 0; i < steps.Count; i++)
            list.Add(Detail(steps, i));
        return list;
    }

    private const string Tick = "#7FD08AFF";

    private JsonObject Detail(List<Step> steps, int i)
    {
        var step = steps[i];
        string counter = Word("counter").Replace("{n}", step.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{count}", steps.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var title = step.Source["title"].Wording;
        var how = step.Source["how"].Wording;
        var progress = Stored.Component<TextLabel>((nameof(TextLabel.RectValues), Rect(12, 280, 256, 60)), (nameof(TextLabel.Size), 15),
            (nameof(TextLabel.Colour), "#9FD3A8FF"), (nameof(TextLabel.Text), Word("waiting")));
        var back = i == 0 ? [step.Close] : new[] { step.Close, steps[i - 1].Open };
        bool last = i == steps.Count - 1;
        // The last step's done button leaves the list up, every step ticked, with the plan's message beside it.
        var forward = last ? [step.Close] : new[] { step.Close, steps[i + 1].Open };
        return step.Source.Marked(Object(step.Id + "-detail", [Panel([204, 0, 280, 460], CardColour), Screen(step.Close)],
        [
            Object(step.Id + "-counter", [Label([12, 10, 256, 24], counter, 15, "#9FB3C8FF")]),
            Object(step.Id + "-title", [Label([12, 38, 256, 54], title.Greek, 21).WithField("language", "Greek")]),
            Object(step.Id + "-title-en", [Label([12, 94, 256, 54], title.English, 15, "#C8D2DCFF").WithField("language", "English")]),
            Object(step.Id + "-how", [Label([12, 152, 256, 120], TwoLines(how), 15)]),
            Object(step.Id + "-progress", [progress, Stored.Component<DownloadProgressText>((nameof(DownloadProgressText.Packages), Parts(step.Source["parts"])))], name: "Download progress"),
            Object(step.Id + "-prev", [Button([12, 416, 124, 36], Word("back"), Style(labelSize: 15), back)]),
            Object(step.Id + "-next", [Button([144, 416, 124, 36], Word(last ? "finish" : "next"), Style(Go, 15), forward)]),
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

        /// <summary>
        /// The objects a player switches besides the step's page and its buttons: its own button,
        /// its first page and its back button, which this screen has no use for (the list's card
        /// opens the step and stays), so the player's switching leaves no hole in the list.
        /// </summary>
        public IEnumerable<JsonObject> Slots => number == 1 ? [Object(Id + "-own", []), Object(Id + "-rest", []), Object(Id + "-back", [])] : [Object(Id + "-own", []), Object(Id + "-rest", [])];

        public JsonObject Player(string p)
        {
            var panels = source["panels"].Items.Select(n => n.String).ToList();
            if (panels.Count != 2) throw source["panels"].Error("names two slots: the step's first page and its detail page");
            var fields = new JsonObject
            {
                ["koumpi_n"] = $"#{Id}-own",
                ["koumpi_n_sin_1"] = $"#{Id}-next",
                ["koumpi_n_meion_1"] = $"#{Id}-prev",
                [panels[0]] = $"#{Id}-rest",
                [panels[1]] = $"#{Id}-detail",
            };
            if (number == 1) fields["pisw"] = $"#{Id}-back";
            return source["player"].Marked(Component(playerType, source["panels"].Marked(fields)));
        }
    }
}
