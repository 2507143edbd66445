/*
 * Runs whole worlds on a camera feed and checks what the tracking service makes of a tracker's
 * sightings. Open does the setup in the order it needs: feed, world, scene, PrepareCamera, then
 * StartTracking, which ties target "t" to the template object. From there a step takes one
 * picture, so frame n sees Table(n) until the pictures run out. A target refused at the start
 * makes PrepareCamera throw, whereas a failure during the run logs one error and goes on with the
 * simulated camera. States reads the service's beliefs back from the JSON dump; CameraLensTests
 * uses Open, Table and States too.
 */
using System.Numerics;
using System.Text.Json;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

public class CameraModeTests
{
    /// <summary>
    /// The sheet and its content are separate objects: "printed" is where target "t" lies, and
    /// "template" is the image that gets placed on it. The name "Press" links the printed button,
    /// the VirtualButton's object and the pressed entry in Table, so a rename has to change all
    /// three.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0.42, -0.42], "rotation": [45, 0, 0] },
            "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] },
          { "id": "printed", "components": [ { "type": "PrintedTarget",
            "fields": { "targetName": "t", "width": 0.3, "height": 0.2, "buttons": [ "Press: 0.1 0.7 0.2 0.2" ] } } ] },
          { "id": "template", "components": [ { "type": "ImageTarget" } ], "children": [
            { "id": "model", "components": [ { "type": "MeshHolder" } ] },
            { "id": "button", "name": "Press", "components": [ { "type": "VirtualButton" } ] } ] } ] }
        """;

    /// <summary>Pictures 3–6 show the target 0.4 in front of the camera, with a finger on the button in 4 and 5; later ones lose it as too far.</summary>
    internal static IReadOnlyList<TargetSighting> Table(int picture) => picture switch
    {
        < 3 => [CameraFixtures.Lost("t")],
        4 or 5 => [CameraFixtures.Seen("t", CameraFixtures.Facing(0.4f), "Press")],
        <= 6 => [CameraFixtures.Seen("t", CameraFixtures.Facing(0.4f))],
        _ => [CameraFixtures.Lost("t", "too far")],
    };

    /// <summary>
    /// Gives back a world that is ready to step, with the template already bound to "t"; the caller
    /// disposes both world and feed. The scene has to be loaded before PrepareCamera, which takes
    /// its targets from it, and before FindById can find the template. Binding before the first
    /// step means picture 1 already counts.
    /// </summary>
    internal static World Open(TableTracker tracker, int pictures, out MemoryLogSink log, out CameraFeed feed)
    {
        feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(pictures), tracker.Factory);
        var world = TestWorld.Create(out log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(Scene, "test.scene.json"));
        world.Tracking.PrepareCamera();
        world.Tracking.Finder.StartTracking(new SearchResult("t", "1"), world.FindById("template")!);
        return world;
    }

    [Fact]
    public void The_measured_pose_places_the_camera_before_the_sheet_shows_its_content_and_the_fingers_press_its_buttons()
    {
        var tracker = new TableTracker(Table);
        using var world = Open(tracker, 8, out var log, out var feed);
        using var owned = feed;
        var printed = world.FindById("printed")!.GetComponent<PrintedTarget>()!;
        var image = world.FindById("template")!.GetComponent<ImageTarget>()!;
        var model = world.FindById("model")!.GetComponent<MeshHolder>()!;
        var camera = world.MainCamera!;
        var events = new List<string>();
        var button = world.FindById("button")!.GetComponent<VirtualButton>()!;
        // The label is one above World.Frame as it stands when the callback runs.
        button.RegisterPressed(_ => events.Add($"pressed in {world.Frame + 1}"));
        button.RegisterReleased(_ => events.Add($"released in {world.Frame + 1}"));

        // Taken before the first step, so that frame 3, the first with a measured pose, can be
        // held against the sheet's untouched place.
        var sheetPlace = (printed.Transform.Position, printed.Transform.Rotation);
        var seen = new List<bool>();
        for (int frame = 1; frame <= 8; frame++)
        {
            world.Step();
            seen.Add(image.IsSeen);
            // IsSeen, the model's visibility and the service's InView have to agree in each frame,
            // including the ones where the target appears or goes.
            Assert.Equal(image.IsSeen, model.Visible);
            Assert.Equal(image.IsSeen, world.Tracking.InView.Contains(printed));
            if (frame == 3)
            {
                // The sheet keeps its place in the scene (and so does everything beside it); the
                // camera moves to stand 0.4 in front of it, the face turned toward it.
                Assert.Equal(sheetPlace, (printed.Transform.Position, printed.Transform.Rotation));
                // Facing(0.4f) puts the target 0.4 along the camera's line of sight, so going that
                // far forward from the camera has to end at the sheet's centre.
                var ahead = camera.Transform.Position + camera.Transform.Forward * 0.4f;
                Assert.True(Vector3.Distance(ahead, printed.Transform.Position) < 1e-5f);
                // A dot product near -1 means the sheet's normal points against the view
                // direction, so the camera looks at its face head-on. A mirrored or flipped pose
                // would give +1.
                Assert.True(Vector3.Dot(printed.Normal, camera.Transform.Forward) < -0.9999f);
                Assert.Equal(printed.Transform.Position, image.Transform.Position);
                Assert.NotEqual(new Vector3(0, 0.42f, -0.42f), camera.Transform.Position);
            }
        }
        // Pictures 3 to 6 show the target, and visibility follows without lag either way: picture
        // 7 reports it lost and the content is hidden in that same frame.
        Assert.Equal([false, false, true, true, true, true, false, false], seen);
        // Picture 4 is the first with the finger and picture 6 the first without, so each label is
        // one above the picture that caused it. Picture 5 repeats the press and raises no second
        // event.
        Assert.Equal(["pressed in 5", "released in 7"], events);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], tracker.Seen);
        // Still true although the target is lost: IsTracked tells that the image is bound to a
        // target, IsSeen that the target is in view now.
        Assert.True(image.IsTracked);
        Assert.Contains("t lost (too far)", world.Tracking.StatusText);
        Assert.Empty(log.Errors);
        Assert.Contains(log.Texts, t => t.StartsWith($"camera: {feed.Name}, 64 × 48 pictures, vertical field of view 45°", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dump_shows_what_the_service_believes()
    {
        using var world = Open(new TableTracker(Table), 8, out _, out var feed);
        using var owned = feed;
        // Frame 5 stops on a picture with the finger on the button, so the seen, pressed and
        // measured states can be read from one dump.
        world.Frames(5);
        var state = States(world);
        Assert.Equal("""{"tracked":true,"seen":true}""", state["template"]);
        Assert.Equal("""{"pressed":true}""", state["button"]);
        // Only the start is compared, because the measured pose goes on after the rotation. Facing
        // has no turn, hence the identity quaternion.
        Assert.StartsWith("""{"sighting":"Tracked","why":null,"measuredPose":{"position":[0,0,0.4],"rotation":[0,0,0,1]""", state["printed"]);
        world.Frames(3);
        state = States(world);
        Assert.Equal("""{"tracked":true,"seen":false}""", state["template"]);
        Assert.StartsWith("""{"sighting":"Lost","why":"too far","measuredPose":{"position":[0,0,0.4]""", state["printed"]); // the last measured pose stays
    }

    [Fact]
    public void The_simulated_camera_dumps_no_sighting()
    {
        // No camera feed and no StartTracking here, so there is nothing measured and the image is
        // not bound either.
        using var world = TestWorld.Load(Scene, out _);
        world.Frames(2);
        var state = States(world);
        Assert.Equal("""{"sighting":null,"why":null,"measuredPose":null}""", state["printed"]);
        Assert.Equal("""{"tracked":false,"seen":false}""", state["template"]);
        Assert.Equal("""{"pressed":false}""", state["button"]);
    }

    [Fact]
    public void A_file_that_ends_leaves_its_last_picture_with_one_line()
    {
        var tracker = new TableTracker(Table);
        using var world = Open(tracker, 4, out var log, out var feed);
        using var owned = feed;
        // Frames 5 to 7 find no new picture. Picture 4 shows the target, so the image stays seen,
        // and three frames past the end still give a single log line.
        world.Frames(7);
        Assert.Equal([1, 2, 3, 4], tracker.Seen);
        Assert.Equal(4, world.Tracking.CameraFrame!.Number);
        Assert.True(world.FindById("template")!.GetComponent<ImageTarget>()!.IsSeen);
        Assert.Single(log.Texts, t => t == $"camera: {feed.Name} has no more pictures after 4; the last one stays");
    }

    [Fact]
    public void A_tracker_that_fails_hands_the_run_to_the_simulated_camera_with_one_line()
    {
        // The exception comes from inside Track, so the feed has to carry it to the world's step,
        // together with the picture's number for the message.
        var tracker = new TableTracker(n => n == 3 ? throw new InvalidOperationException("the matcher broke") : Table(n));
        using var world = Open(tracker, 8, out var log, out var feed);
        using var owned = feed;
        // Going well past picture 3 shows that the world keeps stepping after the failure and does
        // not report it again.
        world.Frames(6);
        Assert.Null(world.Tracking.CameraFeed);
        // The sheet's last sighting is cleared with the feed, so no measured state is left over
        // for the simulated camera.
        Assert.Null(world.FindById("printed")!.GetComponent<PrintedTarget>()!.Sighting);
        string error = Assert.Single(log.Errors);
        Assert.Equal($"the camera tracker failed on picture 3 of {feed.Name}: the matcher broke; the run goes on with the simulated camera", error);
    }

    [Fact]
    public void A_target_the_tracker_refuses_fails_the_start_naming_the_scene_and_the_reason()
    {
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(2), (_, _) => throw new ArgumentException("target 't': its picture is too plain to track"));
        using var world = TestWorld.Create(out _, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(Scene, "test.scene.json"));
        // The factory's ArgumentException comes out as InvalidDataException, with the scene's name
        // put before the reason. This scene has no name of its own, so 'test' can only come from
        // "test.scene.json".
        var e = Assert.Throws<InvalidDataException>(world.Tracking.PrepareCamera);
        Assert.Equal("camera: the printed targets of scene 'test' cannot be tracked: target 't': its picture is too plain to track", e.Message);
    }

    [Fact]
    public void A_new_scene_gets_a_tracker_for_its_own_targets_and_one_the_tracker_refuses_hands_over_to_the_simulated_camera()
    {
        var tracker = new TableTracker(_ => []);
        // Refusing by target name lets one feed meet both an accepted and a refused scene.
        TrackerFactory trackers = (targets, k) => targets.Any(t => t.Name == "plain")
            ? throw new ArgumentException("target 'plain': too plain to be tracked")
            : tracker.Factory(targets, k);
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(6), trackers);
        using var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(Scene, "test.scene.json"));
        world.Tracking.PrepareCamera();
        world.Frames(2);

        // PrepareCamera is not called again: the service notices the new scene while stepping and
        // asks the factory for a tracker with its targets.
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(SceneWith("other"), "other.scene.json"));
        world.Frames(2);
        Assert.Equal(["other"], tracker.Targets!.Select(t => t.Name));
        Assert.Equal([1, 2, 3, 4], tracker.Seen); // the pictures go on across the change
        Assert.Empty(log.Errors);

        // The same refusal that makes PrepareCamera throw is only logged here, because the run is
        // already under way.
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(SceneWith("plain"), "plain.scene.json"));
        world.Frames(2);
        Assert.Null(world.Tracking.CameraFeed);
        Assert.Equal("camera: the printed targets of scene 'plain' cannot be tracked: target 'plain': too plain to be tracked; the run goes on with the simulated camera",
            Assert.Single(log.Errors));
    }

    /// <summary>
    /// Scene and target share the name, so one argument decides both names in the expected error.
    /// With $$ single braces are plain JSON and only double ones insert the value.
    /// </summary>
    private static string SceneWith(string target) =>
        $$"""{ "name": "{{target}}", "objects": [ { "components": [ { "type": "PrintedTarget", "fields": { "targetName": "{{target}}" } } ] } ] }""";

    /// <summary>
    /// Maps an object's id to the state of its component; if an object had two components with a
    /// state, the later one would win. Serializing the element again gives compact JSON however the
    /// dump is laid out, which the expected strings rely on. The values are plain strings, so they
    /// outlive the disposed document.
    /// </summary>
    internal static Dictionary<string, string> States(World world)
    {
        using var doc = JsonDocument.Parse(SceneDumper.ToJson(world));
        var states = new Dictionary<string, string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            foreach (var c in o.GetProperty("components").EnumerateArray())
                if (c.TryGetProperty("state", out var state)) states[o.GetProperty("id").GetString()!] = JsonSerializer.Serialize(state);
        return states;
    }
}
