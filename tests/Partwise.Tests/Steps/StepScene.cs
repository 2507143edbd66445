/*
 * Builds a small world for tests of assembly steps from scene JSON, and adds extension methods
 * that read or change it. Load comes first; the other methods find objects by the ids written in
 * that JSON, so ids and helpers must change together. The pages are inactive in the JSON, and
 * ShowPage switches between them directly, without going through the sequence.
 */
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Tests.Support;

namespace Partwise.Tests.Steps;

/// <summary>
/// A plan of three steps over three boxes on a stage: page-1 adds part-a (exploded 0.5 up),
/// page-2 part-b (0.3 along x), page-3 part-c with the done button; a progress bar, a stopwatch
/// label and a completion message.
/// </summary>
internal static class StepScene
{
    /// <summary>
    /// Must equal the offset of page-1 in the JSON below. Page-2 gives its own as a one-entry
    /// offsets list, and page-3 gives none.
    /// </summary>
    public static readonly Vector3 OffsetA = new(0, 0.5f, 0);

    /// <summary>
    /// The stage text is pasted in before "children", so it must be empty or whole properties
    /// ending in a comma, such as "active": false, with the comma included. The laterParts value
    /// lands inside quotes and is passed bare.
    /// </summary>
    public static World Load(out Partwise.Host.Logging.MemoryLogSink log, string laterParts = "Ghosted", bool doneButton = true,
        string stage = "", bool frameCamera = false, Partwise.Host.Records.RecordsOptions? records = null)
    {
        // Holds the property together with its comma, so leaving it out keeps the JSON valid. The
        // button object stays on page-3 either way; only the link from PlanCompletion goes.
        string done = doneButton ? "\"doneButton\": \"#done\"," : "";
        var world = TestWorld.Load($$"""
            { "objects": [
              { "id": "camera", "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 1, -2] },
                "components": [ { "type": "Camera" } ] },
              { "id": "stage", {{stage}} "children": [
                { "id": "part-a", "components": [ {{Box}} ] },
                { "id": "part-b", "transform": { "position": [0.3, 0, 0] }, "components": [ {{Box}} ] },
                { "id": "part-c", "transform": { "position": [-0.3, 0, 0] }, "components": [ {{Box}} ] } ] },
              { "id": "plan", "components": [ { "type": "StepSequence", "fields": {
                  "steps": ["#page-1", "#page-2", "#page-3"], "plan": "Σχέδιο Α", "planEn": "Plan A", "laterParts": "{{laterParts}}" } } ] },
              { "id": "page-1", "active": false, "components": [ { "type": "StepView", "fields": {
                  "parts": ["#part-a"], "offset": [0, 0.5, 0], "frameCamera": {{(frameCamera ? "true" : "false")}} } } ] },
              { "id": "page-2", "active": false, "components": [ { "type": "StepView", "fields": { "parts": ["#part-b"], "offsets": [[0.3, 0, 0]] } } ] },
              { "id": "page-3", "active": false, "components": [ { "type": "StepView", "fields": { "parts": ["#part-c"] } } ],
                "children": [ { "id": "done", "components": [ { "type": "Button", "fields": { "label": "Τέλος ✓" } } ] } ] },
              { "id": "bar", "components": [ { "type": "TextLabel", "fields": { "text": "—" } },
                  { "type": "StepProgressText", "fields": { "sequence": "#plan" } } ] },
              { "id": "stopwatch", "components": [ { "type": "TextLabel", "fields": { "text": "00:00" } } ] },
              { "id": "message", "active": false, "components": [ { "type": "TextLabel" },
                  { "type": "PlanCompletion", "fields": { "sequence": "#plan", {{done}} "stopwatch": "#stopwatch" } } ] }
            ] }
            """, out log, records: records);
        // A fixed delta makes timing depend on the number of frames alone: ten steps add up to 1.
        world.DeltaTime = 0.1f;
        return world;
    }

    /// <summary>
    /// Boxes 0.1 wide with centres 0.3 apart leave gaps of 0.2, so the parts do not touch at their
    /// assembled places.
    /// </summary>
    private const string Box = """{ "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.1, 0.1, 0.1] } } }""";

    /// <summary>
    /// Inactive objects must be found too, since ShowPage looks up hidden pages in order to
    /// activate them.
    /// </summary>
    public static SceneObject Get(this World world, string id) => world.FindById(id)!;

    public static MeshHolder Mesh(this World world, string id) => world.Get(id).GetComponent<MeshHolder>()!;

    /// <summary>
    /// Steps count from 1, as the page ids do.
    /// </summary>
    public static StepView View(this World world, int step) => world.Get($"page-{step}").GetComponent<StepView>()!;

    /// <summary>Shows one page and hides the others, as the step players do between frames.</summary>
    public static void ShowPage(this World world, int step)
    {
        // Pages change in ascending order: going from 1 to 2 hides the old page first, going from
        // 2 to 1 shows the new one first. A step outside 1 to 3, such as 0, hides all three.
        for (int i = 1; i <= 3; i++) world.Get($"page-{i}").SetActive(i == step);
    }

    /// <summary>How a part is drawn: its opacity and whether it is lit up.</summary>
    public static (float Opacity, bool Lit) Look(this World world, string id)
    {
        var mesh = world.Mesh(id);
        // Black stands for no highlight, so any other colour counts as lit.
        return (mesh.Opacity, mesh.Highlight != Rgba.Black);
    }
}
