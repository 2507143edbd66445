/*
 * Checks how step views move, light up and fade the parts of a three-step plan as its pages open
 * and close. A test loads a world through StepScene, opens a page with ShowPage, runs frames with
 * Step or Frames, then reads positions, the pair from Look (opacity, then whether the part is lit)
 * or the state on world.Steps. Page changes take effect in the next frame, so the calls go in the
 * order change, step, read. The move takes ten frames after its opening frame, and the frame
 * counts used here rest on that.
 */
using System.Numerics;
using Partwise.Host.Data;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Steps;

public sealed class StepViewTests
{
    [Fact]
    public void A_shown_step_moves_its_part_home_from_the_offset_over_its_duration_and_lights_it_up()
    {
        using var world = StepScene.Load(out var log);
        world.Step();
        world.ShowPage(1);
        world.Step();
        var part = world.Get("part-a").Transform;
        // The opening frame shows the part at its exploded place.
        Assert.Equal(StepScene.OffsetA, part.LocalPosition);
        Assert.Equal((1f, true), world.Look("part-a"));

        // Ten frames are recorded, so heights[4] is the fifth and falls at half the time; 0.25 is
        // then half of the starting height.
        var heights = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            heights.Add(part.LocalPosition.Y);
        }
        // Eased: it falls every frame, is half way at half the time, and ends exactly home.
        Assert.Equal(heights.OrderByDescending(h => h), heights);
        Assert.Equal(0.25f, heights[4], 3);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
        Assert.False(world.View(1).IsAnimating);
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// Looks is a running count, so two equal readings show that no page was examined in the frames
    /// between them. The first reading waits 15 frames, which covers the opening frame and the ten
    /// of the move.
    /// </summary>
    [Fact]
    public void A_frame_with_nothing_changed_looks_at_no_page_and_each_change_is_seen_the_next_frame()
    {
        using var world = StepScene.Load(out _);
        world.ShowPage(1);
        world.Frames(15);
        int looks = world.Steps.Looks;
        world.Frames(5);
        Assert.Equal(looks, world.Steps.Looks);

        // A replay moves the part again without a page shown or hidden.
        world.View(1).Replay();
        world.Step();
        Assert.NotEqual(Vector3.Zero, world.Get("part-a").Transform.LocalPosition);
        world.Frames(15);
        Assert.Equal(Vector3.Zero, world.Get("part-a").Transform.LocalPosition);

        world.ShowPage(2);
        world.Step();
        // ShownIndex counts from zero, so page 2 gives index 1.
        Assert.Equal(1, world.Get("plan").GetComponent<StepSequence>()!.ShownIndex);
        Assert.Equal((1f, true), world.Look("part-b"));

        // A view's page set to one already shown turns the step on with nothing shown or hidden.
        world.Frames(15);
        // Steps 2 and 3 now both name page-2, which is already open. The later one wins: the index
        // goes from 1 to 2 and part-c is lit.
        world.View(3).Page = world.Get("page-2");
        world.Step();
        Assert.Equal(2, world.Get("plan").GetComponent<StepSequence>()!.ShownIndex);
        Assert.Equal((1f, true), world.Look("part-c"));
        looks = world.Steps.Looks;
        world.Frames(15);
        Assert.Equal(looks, world.Steps.Looks); // the part glides home without a look at the pages
    }

    /// <summary>
    /// Page 2 is open, so part-a belongs to an earlier step, part-b to the current one and part-c
    /// to a later one. Only the look of part-c depends on laterParts.
    /// </summary>
    [Theory]
    [InlineData("Ghosted", 0.25f)]
    [InlineData("Hidden", 0f)]
    public void Earlier_steps_stay_solid_and_later_ones_are_ghosted_or_hidden(string laterParts, float laterOpacity)
    {
        using var world = StepScene.Load(out _, laterParts);
        world.ShowPage(2);
        world.Step();
        Assert.Equal((1f, false), world.Look("part-a"));
        Assert.Equal((1f, true), world.Look("part-b"));
        Assert.Equal((laterOpacity, false), world.Look("part-c"));
    }

    /// <summary>
    /// Three frames stop the move well before its end. Closing the page must take the part home in
    /// a single frame, not let it glide on, and must also give the hidden part-b and part-c their
    /// opacity back.
    /// </summary>
    [Fact]
    public void Closing_the_page_in_the_middle_of_the_move_leaves_every_part_home_and_drawn_as_it_is()
    {
        using var world = StepScene.Load(out _, "Hidden");
        world.ShowPage(1);
        world.Frames(3);
        Assert.NotEqual(Vector3.Zero, world.Get("part-a").Transform.LocalPosition);
        world.ShowPage(0);
        world.Step();
        Assert.Equal(Vector3.Zero, world.Get("part-a").Transform.LocalPosition);
        foreach (var id in new[] { "part-a", "part-b", "part-c" }) Assert.Equal((1f, false), world.Look(id));
    }

    /// <summary>
    /// Part-c is at opacity 0 because its step comes after the one shown. Once page-3 is gone
    /// nothing else would draw the part again, so its opacity has to return with the destruction,
    /// while step 2 stays shown and keeps part-b lit.
    /// </summary>
    [Fact]
    public void A_step_view_destroyed_while_its_parts_are_hidden_leaves_them_drawn()
    {
        using var world = StepScene.Load(out _, "Hidden");
        world.ShowPage(2);
        world.Step();
        Assert.Equal((0f, false), world.Look("part-c"));
        world.Destroy(world.Get("page-3"));
        world.Step();
        Assert.Equal((1f, false), world.Look("part-c"));
        Assert.Equal((1f, true), world.Look("part-b"));
    }

    /// <summary>
    /// The model is made after a frame has already given the parts their look, and no page changes
    /// afterwards. Part-c belongs to a later step while page 1 is open, so the newcomer must take
    /// the ghost opacity of 0.25 in the next frame.
    /// </summary>
    [Fact]
    public void A_model_that_arrives_under_a_part_after_its_page_opened_takes_the_part_look()
    {
        using var world = StepScene.Load(out _);
        world.ShowPage(1);
        world.Step();
        var model = Model(world, "B3", "part-c");
        world.Step();
        Assert.Equal(0.25f, model.GetComponent<MeshHolder>()!.Opacity);
    }

    [Fact]
    public void A_model_named_by_the_step_moves_and_lights_up_while_the_others_on_its_anchor_stay_as_they_are()
    {
        using var world = StepScene.Load(out _);
        var preview = Model(world, "asmbox4", "part-c");
        var panel = Model(world, "B4", "part-c");
        world.View(1).Models = ["B4"];
        // The second entry is the one that reaches the named model: the panel starts at z 0.4,
        // while the zero in the first entry moves nothing.
        world.View(1).Offsets = [Vector3.Zero, new Vector3(0, 0, 0.4f)];
        world.ShowPage(1);
        world.Step();
        Assert.Equal(new Vector3(0, 0, 0.4f), panel.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, preview.Transform.LocalPosition);
        Assert.Equal(Rgba.Black, preview.GetComponent<MeshHolder>()!.Highlight);
        Assert.NotEqual(Rgba.Black, panel.GetComponent<MeshHolder>()!.Highlight);
        // The opening frame has already run, so ten frames finish the move and the eleventh is
        // spare.
        world.Frames(11);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }

    /// <summary>
    /// Makes a named model with a mesh holder under an anchor. Its world pose is not kept, so it
    /// sits at its anchor and a LocalPosition of zero reads as home.
    /// </summary>
    private static SceneObject Model(Partwise.Host.World world, string name, string anchor)
    {
        var model = world.CreateObject(name);
        model.AddComponent<MeshHolder>();
        model.Transform.SetParent(world.Get(anchor).Transform, keepWorldPose: false);
        return model;
    }

    /// <summary>
    /// The first Replay comes before any page is open and must leave the part at home even after a
    /// frame.
    /// </summary>
    [Fact]
    public void Replay_starts_the_move_again_while_the_page_is_shown_and_does_nothing_while_it_is_hidden()
    {
        using var world = StepScene.Load(out _);
        var part = world.Get("part-a").Transform;
        world.View(1).Replay();
        world.Step();
        Assert.Equal(Vector3.Zero, part.LocalPosition);

        world.ShowPage(1);
        // One opening frame, ten of the move and one spare.
        world.Frames(12);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
        world.View(1).Replay();
        // No frame has run since Replay, so the part is put back at its offset within the call
        // itself.
        Assert.Equal(StepScene.OffsetA, part.LocalPosition);
        world.Frames(11);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
    }

    [Fact]
    public void The_offset_is_in_the_frame_of_the_image_target_the_part_is_under()
    {
        // The stage is the image target, turned a quarter about Y and scaled: the offset keeps its length in scene units.
        using var world = StepScene.Load(out _, stage: """
            "transform": { "rotation": [0, 90, 0], "scale": [2, 2, 2] }, "components": [ { "type": "ImageTarget" } ],
            """);
        var part = world.Get("part-b").Transform;
        // One frame runs before the page opens, so that home is read as a world position with no
        // offset in it.
        world.Step();
        Vector3 home = part.Position;
        world.ShowPage(2);
        world.Step();
        Vector3 moved = part.Position - home;
        // A quarter turn about Y takes (0.3, 0, 0) to (0, 0, -0.3). The length stays 0.3; if the
        // stage's scale of 2 were applied as well, the part would move 0.6.
        Vector3 expected = Vector3.Transform(new Vector3(0.3f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"moved {moved}, expected {expected}");
    }

    /// <summary>
    /// Framing is null until a step that frames the camera opens. Version tells one request from
    /// the next: opening page 2 leaves it alone, and opening page 1 again raises it by one,
    /// although the box is the same.
    /// </summary>
    [Fact]
    public void A_step_that_frames_the_camera_asks_for_the_box_around_its_parts_each_time_its_page_opens()
    {
        using var world = StepScene.Load(out _, frameCamera: true);
        Assert.Null(world.Steps.Framing);
        world.ShowPage(1);
        world.Step();
        var first = world.Steps.Framing!.Value;
        // The box of the part at home, not at its exploded place.
        Assert.Equal(Vector3.Zero, first.Bounds.Center);
        Assert.Equal(new Vector3(0.1f), first.Bounds.Size);
        world.ShowPage(2);
        world.Step();
        Assert.Equal(first.Version, world.Steps.Framing!.Value.Version);
        world.ShowPage(1);
        world.Step();
        Assert.Equal(first.Version + 1, world.Steps.Framing!.Value.Version);
    }

    /// <summary>
    /// The label goes through three states: a dash before any page has opened, the step count with
    /// the plan name while a step is shown, and the plan name alone after the page closes. Greek
    /// comes first, then English after the slash.
    /// </summary>
    [Fact]
    public void The_progress_text_counts_the_step_shown_and_names_the_plan()
    {
        using var world = StepScene.Load(out _);
        var bar = world.Get("bar").GetComponent<Partwise.Host.Widgets.TextLabel>()!;
        world.Step();
        Assert.Equal("—", bar.Text);
        world.ShowPage(2);
        world.Step();
        Assert.Equal("Βήμα 2 από 3 — Σχέδιο Α / Step 2 of 3 — Plan A", bar.Text);
        // With no step shown it names the plan again, not the step last seen.
        world.ShowPage(0);
        world.Step();
        Assert.Equal("Σχέδιο Α / Plan A", bar.Text);
    }

    /// <summary>
    /// The first two rows sit exactly on a limit that is not allowed: 0 for the duration and 1 for
    /// the ghost opacity. The third fills a step slot with an object that exists but lacks the
    /// component.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "StepView", "fields": { "duration": 0 } }""", "StepView.duration: a step's duration is above 0 and at most 10 seconds, not 0")]
    [InlineData("""{ "type": "StepSequence", "fields": { "ghostOpacity": 1 } }""", "StepSequence.ghostOpacity: a ghost's opacity is above 0 and below 1, not 1")]
    [InlineData("""{ "type": "StepSequence", "fields": { "steps": ["#plain"] } }""", "object 'plain' has no StepView component for this slot")]
    public void Scene_data_a_step_cannot_mean_is_refused_naming_the_field(string component, string message)
    {
        // The refusal comes while the scene loads, so no frame is run. In this raw string only the
        // doubled braces are a hole; the single ones are JSON.
        var e = Assert.Throws<SceneDataException>(() => TestWorld.Load($$"""
            { "objects": [ { "id": "plain" }, { "id": "x", "components": [ {{component}} ] } ] }
            """, out _));
        Assert.Contains(message, e.Message);
    }
}
