using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The reset button of the move panels, when the source's <c>controls</c> give its label
/// (<c>reset</c>): on every object panel and two-model pad, in the free slot beside the bottom
/// button, it puts every model back where its loader attached it (one <c>ResetModels</c> for all).
/// </summary>
internal sealed class ModelReset(SourceNode controls)
{
    private const string Resetter = "model-reset";
    private const string Quiet = "#4A5360FF";

    /// <summary>The object panels as the panel template made them, each with the button, and the object that resets.</summary>
    public IEnumerable<JsonObject> ObjectPanels(IEnumerable<JsonObject> made)
    {
        var list = made.ToList();
        if (!controls.Has("reset")) return list;
        var panels = list.Single();
        int count = controls["objects"].Items.Count();
        for (int n = 1; n <= count; n++) Add(panels.Descendant($"object-{n}-controls"), $"object-{n}", 248);
        panels.Children().Add(Object(Resetter, [Component("ResetModels", [])], name: "Model reset"));
        return list;
    }

    /// <summary>A two-model pad as the panel template made it, with the button.</summary>
    public IEnumerable<JsonObject> Pad(IEnumerable<JsonObject> made, SourceNode entry)
    {
        var list = made.ToList();
        if (!controls.Has("reset")) return list;
        string id = entry["id"].String;
        Add(list.Single().Descendant(id + "-panel"), id, 252);
        return list;
    }

    private void Add(JsonObject panel, string prefix, int y) =>
        panel.Children().Add(Object(prefix + "-reset",
            [Button([198, y, 180, 34], controls["reset"].Wording.Both, Style(Quiet, 11), Click(Resetter, "ResetModels", "Reset"))]));
}
