using System.Numerics;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

/// <summary>The host's own per-frame services fail like behaviours do: logged, and the frame goes on.</summary>
public class ServiceBoundaryTests
{
    /// <summary>
    /// A camera at the origin looking along +Z at a printed target half a unit ahead, facing it,
    /// with a virtual-button area over the whole picture; the image target is tracked from the start.
    /// </summary>
    private static World Tracked(string fieldOfView, out MemoryLogSink log, string imageTargetParent = "")
    {
        var world = TestWorld.Load($$"""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": {{fieldOfView}} } } ] },
              { "id": "p", "transform": { "position": [0, 0, 0.5], "rotation": [-90, 0, 0] },
                "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.4, "buttons": ["vb: 0 0 1 1"] } } ] },
              { "id": "squash", "transform": { "scale": [{{imageTargetParent}}] }, "children": [
                { "id": "it", "components": [ { "type": "ImageTarget" } ], "children": [
                  { "id": "vb", "name": "vb", "components": [ { "type": "VirtualButton" } ] } ] } ] },
              { "id": "probe", "components": [ { "type": "HookRecorder", "fields": { "label": "probe" } } ] } ] }
            """.Replace("\"scale\": []", "\"scale\": [1, 1, 1]", StringComparison.Ordinal), out log);
        world.Tracking.Finder.StartTracking(new SearchResult("t", "t-1"), world.FindById("it")!);
        return world;
    }

    [Theory]
    [InlineData("1e-30", 640f, true)]                       // a view so narrow that the target's corners land beyond any number
    [InlineData("60", float.PositiveInfinity, false)]       // an ordinary view, the pointer beyond any number
    [InlineData("60", float.NaN, false)]
    public void A_pointer_held_over_a_target_through_numbers_out_of_range_ends_nothing(string fieldOfView, float pointer, bool pressed)
    {
        using var world = Tracked(fieldOfView, out var log);
        world.Step();
        Assert.True(world.FindById("it")!.GetComponent<ImageTarget>()!.IsSeen);

        world.Input.MovePointer(new Vector2(pointer, pointer == 640f ? 360f : pointer));
        world.Input.PressPointer();
        world.Frames(3);

        Assert.Equal(pressed, world.FindById("vb")!.GetComponent<VirtualButton>()!.IsPressed);
        Assert.Equal(4, world.Frame);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_tracked_object_that_cannot_be_placed_is_logged_each_frame_and_the_frames_go_on()
    {
        using var world = Tracked("60", out var log, imageTargetParent: "0, 0, 0");
        world.Frames(3);

        Assert.Equal(3, world.Frame);
        Assert.Equal(3, world.FindById("probe")!.GetComponent<HookRecorder>()!.frames);
        Assert.Equal(3, log.Errors.Count(e => e == "other failure in ImageTarget.tracking on 'squash/it': a parent with zero scale has no inverse"));
    }

    [Theory]
    [InlineData("{\"frame\": 1, \"recognise\": \"nowhere\"}", "other failure in script line 1: no printed target named 'nowhere' is in the scene")]
    [InlineData("{\"frame\": 1, \"virtualButton\": \"nobody\", \"state\": \"pressed\"}", "other failure in script line 1: no virtual button named 'nobody' is in the scene")]
    public void A_script_action_that_fails_while_running_speaks_of_what_the_line_names(string line, string error)
    {
        using var world = TestWorld.Create(out var log);
        world.LoadScene("hello");
        var script = Partwise.Host.Running.Script.Parse(line, "test.jsonl").Prepare(world);
        script.ApplyBefore(1);
        world.Step();

        Assert.Equal([error], log.Errors);
    }
}
