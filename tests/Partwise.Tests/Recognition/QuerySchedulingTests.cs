/*
 * Steps worlds frame by frame against a loopback recognition service and watches results and
 * requests in flight to see when CloudRecognition asks. The first test turns a scene camera away
 * from a printed target and back; the other two feed synthetic camera pictures into a scene
 * without one. The first two use settings that wait for answers, so small frame limits are enough.
 * The last leaves that waiting off and holds the service's answer back, so it steps and waits by
 * hand.
 */
using Partwise.Host;
using Partwise.Host.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.LiveCamera;
using Partwise.Tests.Support;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>When cloud recognition asks: once per sighting of a printed target, again when it comes back, and one camera picture at a time.</summary>
public sealed class QuerySchedulingTests
{
    /// <summary>
    /// The camera hangs straight above the sheet, looking down, so the target is in view from the
    /// first frame. At a distance of 0.499 a 60 degree field covers about 0.58 (2 x 0.499 x tan
    /// 30°), more than the sheet's 0.3 by 0.2.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "id": "camera", "tag": "MainCamera", "transform": { "position": [0.1, 0.5, 0.05], "rotation": [90, 0, 0] },
            "components": [ { "type": "Camera", "fields": { "fieldOfView": 60 } } ] },
          { "id": "sheet", "transform": { "position": [0.1, 0.001, 0.05] },
            "components": [ { "type": "PrintedTarget", "fields": { "targetName": "ar1_target", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk",
              "buttons": [ "ZazadBtn: 0.04 0.78 0.14 0.18", "ZazadBtn_2: 0.3 0.78 0.14 0.18", "ZazadBtn_3: 0.56 0.78 0.14 0.18", "ZazadBtn_4: 0.82 0.78 0.14 0.18" ] } } ] },
          { "id": "cloud", "components": [ { "type": "CloudRecognition" } ] } ] }
        """;

    [Fact]
    public async Task A_target_is_asked_about_once_while_in_view_and_again_when_it_comes_back()
    {
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.Load(Scene, service.Settings(), out var log);
        var results = new List<SearchResult>();
        world.Component<CloudRecognition>("cloud").RegisterNewSearchResult(results.Add);
        var camera = world.FindById("camera")!.Transform;

        world.FramesUntil(() => results.Count > 0, maxFrames: 20);
        // A condition that is never true runs all 10 frames; asking again about a target still in
        // view would bring a second result here.
        world.FramesUntil(() => false, maxFrames: 10);
        Assert.Single(results);

        // Level instead of downward, the camera no longer sees the sheet beneath it. Losing the
        // target must not bring a result by itself.
        camera.LocalRotation = Euler.ToQuaternion(0, 180, 0);
        world.FramesUntil(() => false, maxFrames: 3);
        Assert.Single(results);
        // This is the scene's own rotation again, so the same sheet returns to view and counts as
        // a new sighting.
        camera.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        world.FramesUntil(() => results.Count > 1, maxFrames: 10);

        Assert.Equal(["ar1_target", "ar1_target"], results.Select(r => r.TargetName));
        Assert.Empty(log.Errors);
    }

    /// <summary>A camera that sends one picture and keeps it (a still picture, or a camera that froze): it is asked about like moving ones.</summary>
    [Fact]
    public async Task A_still_camera_picture_of_the_demo_sheet_is_recognised_by_the_demos_one_target_service()
    {
        await using var service = await LoopbackService.StartAsync();
        using var feed = CameraFeed.Open(CaptureSource.Parse(SyntheticSequence.Write(
            SyntheticSequence.TargetOf(RecognitionWorld.CheckScene, "printed-target"), [new ShotPlan(true)])), null, 45);
        var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed, Recognition = service.Settings() });
        // Exists to dispose the world. Usings unwind in reverse order, so the world goes before
        // the feed and the service it draws on.
        using var owned = world;
        // The scene has no PrintedTarget, so there is no sheet to ask about by signature and the
        // result has to come from the camera's picture.
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load("""{ "objects": [ { "id": "cloud", "components": [ { "type": "CloudRecognition" } ] } ] }""", "test.scene.json"));
        world.Tracking.PrepareCamera();
        var results = new List<SearchResult>();
        world.Component<CloudRecognition>("cloud").RegisterNewSearchResult(results.Add);

        world.FramesUntil(() => results.Count > 0, maxFrames: 30);

        Assert.Equal("ar1_target", Assert.Single(results).TargetName);
    }

    [Fact]
    public async Task A_camera_picture_waits_for_the_answer_to_the_one_before_it()
    {
        // Holds back answers to queries with a picture until the test completes it. A query
        // without one, such as the key check, is answered at once, so scanning can begin.
        var answer = new TaskCompletionSource();
        await using var service = await LoopbackService.StartAsync(app => app.MapPost(RecognitionProtocol.Path, async (HttpContext context) =>
        {
            var query = await context.Request.ReadFromJsonAsync<RecognitionQuery>(RecognitionProtocol.Json);
            if (query?.Picture is not null) await answer.Task;
            return Results.Json(new RecognitionAnswer(false), RecognitionProtocol.Json);
        }));
        // Answers are not waited for, and a picture is due every frame.
        var given = service.Settings();
        // Copies the usual settings but leaves AwaitAnswers out, since waiting for every answer
        // would stall on the held one. The copied clock stands still, so the held request does not
        // reach its timeout either.
        var settings = new RecognitionSettings
        {
            ServiceAddress = given.ServiceAddress,
            AccessKey = given.AccessKey,
            Timeout = given.Timeout,
            Clock = given.Clock,
            CameraQueryInterval = TimeSpan.FromSeconds(1 / 120.0),
        };
        using var feed = CameraFeed.Open(CaptureSource.Parse(SyntheticSequence.Write(
            SyntheticSequence.TargetOf(RecognitionWorld.CheckScene, "printed-target"), [.. Enumerable.Repeat(new ShotPlan(false), 4)])), null, 45);
        var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed, Recognition = settings });
        using var owned = world;
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load("""{ "objects": [ { "id": "cloud", "components": [ { "type": "CloudRecognition" } ] } ] }""", "test.scene.json"));
        world.Tracking.PrepareCamera();
        var cloud = world.Component<CloudRecognition>("cloud");

        // Until the key check is answered and the first picture is out (the held answer is never waited for).
        for (int i = 0; i < 20 && !(cloud.IsScanning && world.Tracking.InFlight > 0); i++)
        {
            world.Step();
            // Waits only while scanning has not begun and the key check may be outstanding; after
            // that the loop just steps until a picture is out. If that takes more than 20 steps,
            // the assertions below fail.
            if (!cloud.IsScanning) world.Tracking.WaitForProgress(LoopbackService.Timeout);
        }
        // A picture is due in each of these 12 frames, so any sent beside the unanswered one would
        // raise the count.
        world.Frames(12);

        Assert.True(cloud.IsScanning);
        // Exactly one: 0 would mean that no picture was waiting at all, 2 that a second one did
        // not wait.
        Assert.Equal(1, world.Tracking.InFlight);
        // Lets the held handler finish before the service is disposed, because a graceful stop
        // waits for running requests.
        answer.SetResult();
        Assert.Empty(log.Errors);
    }
}
