using System.Text.Json.Nodes;
using Partwise.Host.Widgets;
using static Partwise.Host.Authoring.SceneNodes;
using static Partwise.Host.Authoring.ScreenNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The menu of a trainer's paged plans: its title and one button per plan that opens the plan's
/// screen (which puts the menu away; leaving the plan brings it back).
/// <c>{"generate": "plan-menu", "id": "plan-menu", "title": {"el": …, "en": …}}</c>.
/// </summary>
internal static class PlanMenu
{
    public static JsonObject Build(SourceNode entry, SourceNode plans)
    {
        string id = entry["id"].String;
        var buttons = new List<JsonObject>
        {
            Object(id + "-title", [Label([12, 8, 476, 30], entry["title"].Wording.Both, 20).Unwrapped()]),
        };
        int i = 0;
        foreach (var plan in plans.Items.Where(PagedPlans.Pages))
        {
            string screen = "plan-" + plan["key"].String + "-screen";
            buttons.Add(plan.Marked(Object(id + "-" + plan["key"].String,
                [Button([12, 46 + 48 * i, 476, 40], plan["title"].Wording.Both, Style("#2E8B57FF", 16), MakeRoom(screen), Click(screen, nameof(Widgets.Screen), nameof(Widgets.Screen.Show)))])));
            i++;
        }
        if (i == 0) throw entry.Error("the menu lists the paged plans (plans without a 'view'), and the trainer has none");
        return entry.Marked(Object(id, [Panel([8, 52, 500, 54 + 48 * i], "#1B2027FF"), Screen()], buttons, name: "Plan menu"));
    }
}
