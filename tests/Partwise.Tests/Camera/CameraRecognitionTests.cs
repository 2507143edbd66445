/*
 * Plays camera pictures from files into a test world, sends them to a recognition server on
 * loopback, and checks what is recognised, tracked, sent and logged. StartServiceAsync gives the
 * server with a queue that notes each query; Open builds the feed and then the world around it. A
 * test advances frames, then reads the components, the queue and the log. The two picture
 * sequences are lazy statics, written on first use and shared by the tests. Each test owns its
 * server, world and feed, and its using declarations dispose of them in the order feed, world,
 * server.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Partwise.Behaviours.Recognition;
using Partwise.Desktop.Server;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host.Tracking;
using Partwise.Tests.Recognition;
using Partwise.Tests.Support;
using Partwise.Vision;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Tests.LiveCamera;

/// <summary>
/// A real camera's pictures as recognition queries, against the repository's target database on a
/// loopback server: the scene has a printed target of its own, but not the one in the pictures.
/// </summary>
public sealed class CameraRecognitionTests
{
    /// <summary>
    /// The scene's only printed target is named desk-sheet, so looking up ar1_target by name finds
    /// nothing and the target has to come from the service. The handler's template refers to the
    /// image-target object by its id.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0.42, -0.42], "rotation": [45, 0, 0] },
            "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] },
          { "id": "sheet", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "desk-sheet", "width": 0.3 } } ] },
          { "id": "cloud", "components": [ { "type": "CloudRecognition" },
            { "type": "SimpleCloudRecoEventHandler", "fields": { "ImageTargetTemplate": "#image-target" } } ] },
          { "id": "image-target", "components": [ { "type": "ImageTarget" } ], "children": [
            { "id": "model", "components": [ { "type": "MeshHolder" } ] } ] } ] }
        """;

    /// <summary>40 pictures of the database's target ar1_target, drawn from its printed picture.</summary>
    private static readonly Lazy<string> TargetPictures = new(() => SyntheticSequence.Write(
        SyntheticSequence.TargetOf(RecognitionWorld.CheckScene, "printed-target"), [.. Enumerable.Repeat(new ShotPlan(true), 40)]));

    /// <summary>40 pictures of the desk without any target.</summary>
    private static readonly Lazy<string> EmptyPictures = new(() => SyntheticSequence.Write(
        SyntheticSequence.TargetOf(RecognitionWorld.CheckScene, "printed-target"), [.. Enumerable.Repeat(new ShotPlan(false), 40)]));

    /// <summary>The recognition endpoint over the repository's database, noting what each query carried: "picture", "signature" or "check".</summary>
    private static async Task<(LoopbackService Service, ConcurrentQueue<string> Queries)> StartServiceAsync()
    {
        // Requests are handled on the server's threads while the test thread counts, hence a
        // concurrent queue.
        var queries = new ConcurrentQueue<string>();
        var service = await LoopbackService.StartAsync(app =>
        {
            ((IApplicationBuilder)app).Use(async (context, next) =>
            {
                // Only recognition POSTs are noted; other requests, such as one for a target's
                // picture, pass through uncounted.
                if (HttpMethods.IsPost(context.Request.Method) && context.Request.Path == RecognitionProtocol.Path)
                {
                    // A request body can normally be read once. Buffering makes it seekable, so
                    // the endpoint can still read it after this look.
                    context.Request.EnableBuffering();
                    // The order of the tests decides the label: a body with both properties counts
                    // as "picture", and one with neither counts as "check".
                    using (var body = await JsonDocument.ParseAsync(context.Request.Body))
                        queries.Enqueue(body.RootElement.TryGetProperty("picture", out _) ? "picture"
                            : body.RootElement.TryGetProperty("signature", out _) ? "signature" : "check");
                    // Parsing leaves the position at the end; without the rewind the endpoint
                    // would see an empty body.
                    context.Request.Body.Position = 0;
                }
                // The query is queued before the endpoint runs, so a client that has its answer
                // has already been counted.
                await next(context);
            });
            RecognitionEndpoint.Map(app, RecognitionDatabase.LoadFolder(Path.Combine(Repo.Content, "targets")), LoopbackService.Key);
        });
        return (service, queries);
    }

    /// <summary>
    /// The caller must dispose of both the returned world and the feed handed out through the out
    /// parameter.
    /// </summary>
    private static World Open(string pictures, string sceneJson, RecognitionSettings settings, out MemoryLogSink log, out CameraFeed feed)
    {
        // The same 45 that SyntheticSequence.Camera is built with, so the feed fits the way the
        // pictures were drawn.
        feed = CameraFeed.Open(CaptureSource.Parse(pictures), null, 45);
        var world = TestWorld.Create(out log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed, Recognition = settings });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(sceneJson, "test.scene.json"));
        // Comes after ReplaceScene, so that the camera is prepared with the scene's objects in
        // place.
        world.Tracking.PrepareCamera();
        return world;
    }

    /// <summary>
    /// Waits in two stages: first until the image target has adopted a result, then until that
    /// target is seen in a picture. The checks between them look at the adopted target and at the
    /// queries made so far.
    /// </summary>
    [Fact]
    public async Task The_camera_pictures_get_a_target_recognised_that_the_scene_lacks_and_it_is_tracked_from_the_services_picture()
    {
        var (service, queries) = await StartServiceAsync();
        await using var owned = service;
        using var world = Open(TargetPictures.Value, Scene, service.Settings(), out var log, out var feed);
        using var ownedFeed = feed;
        var image = world.Component<ImageTarget>("image-target");
        var model = world.Component<MeshHolder>("model");

        world.FramesUntil(() => image.IsTracked, maxFrames: 20);
        Assert.True(image.IsTracked);
        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        Assert.Equal("ar1_sinarmologisi:box-1", RecognitionWorld.Field(handler, "mTargetMetadata"));
        // Recognition is switched off once a result is taken, which is why the picture count must
        // not grow later in the test.
        Assert.False(world.Component<CloudRecognition>("cloud").Enabled);
        var result = Assert.IsType<CloudSearchResult>(image.Result);
        Assert.Equal(("ar1_target", 0.3f), (result.TargetName, result.Width));
        // The handler tracks a printed target made for the recognised one, not the scene's own sheet.
        var adopted = image.Target!;
        Assert.Equal("ar1_target", adopted.TargetName);
        Assert.NotSame(world.Component<PrintedTarget>("sheet"), adopted);
        // The width is 0.3 and the picture 1200 × 800, so the height is 0.3 × 800 / 1200 = 0.2,
        // compared to three decimals.
        Assert.Equal(0.2f, adopted.EffectiveHeight, 3); // the database's picture is 3 : 2
        int sent = queries.Count(q => q == "picture");
        // At the default interval queries fall in frames 2 and 20, so the wait of at most 20
        // frames has room for one or two.
        Assert.InRange(sent, 1, 2);
        Assert.Equal(["check"], queries.Where(q => q != "picture"));

        world.FramesUntil(() => image.IsSeen, maxFrames: 10);
        Assert.True(image.IsSeen);
        Assert.True(model.Visible);
        Assert.True(adopted.Sighting is { Found: true });
        world.Frames(20);
        Assert.True(image.IsSeen);
        Assert.Equal(SightingState.Tracked, adopted.Sighting?.State);
        // The pictures are drawn with the target 0.35 away; the range allows 0.02 either side for
        // measuring error.
        Assert.InRange(adopted.MeasuredPose!.Value.Distance, 0.33, 0.37);
        Assert.Equal(sent, queries.Count(q => q == "picture")); // nothing more is asked while a target is tracked
        Assert.Single(log.Texts, t => t == "Cloud Reco initialized");
        Assert.Single(log.Texts, t => t.StartsWith("camera: target 'ar1_target' is tracked from the service's picture of it (1200 × 800, 0.3 wide)", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    /// <summary>Scanning starts at the end of frame 2; a query goes out then and every interval after, one picture each.</summary>
    [Theory]
    [InlineData(0, 3)] // the default, 0.3 s: 18 frames at 60 per second; frames 2, 20 and 38
    [InlineData(10, 4)] // frames 2, 12, 22 and 32
    public async Task Pictures_without_a_known_target_are_sent_every_interval_answer_not_found_and_nothing_is_tracked(int intervalFrames, int expected)
    {
        var (service, queries) = await StartServiceAsync();
        await using var owned = service;
        var settings = service.Settings();
        // Zero keeps the settings as the service gives them and so tests the default interval.
        // Otherwise they are rebuilt with the same address, key, timeout and clock, and 10 frames
        // become 10 / 60 ≈ 0.167 s.
        if (intervalFrames > 0)
            settings = new RecognitionSettings
            {
                ServiceAddress = settings.ServiceAddress,
                AccessKey = settings.AccessKey,
                AwaitAnswers = true,
                Timeout = settings.Timeout,
                Clock = settings.Clock,
                CameraQueryInterval = TimeSpan.FromSeconds(intervalFrames / 60.0),
            };
        using var world = Open(EmptyPictures.Value, Scene, settings, out var log, out var feed);
        using var ownedFeed = feed;
        var results = new List<SearchResult>();
        // Registered before the first step, so that even the earliest answer would be caught.
        world.Component<CloudRecognition>("cloud").RegisterNewSearchResult(results.Add);
        for (int i = 0; i < 40; i++)
        {
            world.Step();
            // Waiting after each step keeps the tracking work level with the frame count, so the
            // result does not hang on the machine's speed.
            world.Tracking.WaitForProgress(LoopbackService.Timeout);
        }
        // The next queries would fall in frames 56 and 42, both beyond the 40 steps, so the counts
        // are exact.
        Assert.Equal(expected, queries.Count(q => q == "picture"));
        Assert.Empty(results);
        Assert.False(world.Component<ImageTarget>("image-target").IsTracked);
        Assert.True(world.Component<CloudRecognition>("cloud").IsScanning);
        Assert.Null(world.Tracking.FindPrintedTarget("ar1_target"));
        // The value lacks the ":box-1" that a recognised ar1_target brings, so no result has
        // reached the handler.
        Assert.Equal("ar1_sinarmologisi", RecognitionWorld.Field(world.Component<SimpleCloudRecoEventHandler>("cloud"), "mTargetMetadata"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The service maps only the POST, so nothing answers at the picture address it hands out. Its
    /// answer is "found" whatever the picture shows, which is why the empty desk pictures will do.
    /// </summary>
    [Fact]
    public async Task A_recognised_target_whose_picture_cannot_be_fetched_is_one_error_line_and_scanning_goes_on()
    {
        // A stand-in service that finds a target in every picture but has no picture of it to give.
        await using var service = await LoopbackService.StartAsync(app => app.MapPost(RecognitionProtocol.Path, (HttpContext context) =>
            Results.Json(new RecognitionAnswer(true, "elsewhere", "m", "id-1", 0.25f, 0.9,
                $"{context.Request.Scheme}://{context.Request.Host}{RecognitionProtocol.PicturePath}id-1.png"), RecognitionProtocol.Json)));
        using var world = Open(EmptyPictures.Value, Scene, service.Settings(), out var log, out var feed);
        using var ownedFeed = feed;
        var results = new List<SearchResult>();
        world.Component<CloudRecognition>("cloud").RegisterNewSearchResult(results.Add);
        world.Frames(40);
        // Forty frames have room for three queries at the default interval, yet only one error
        // line is accepted.
        Assert.Equal("cloud recognition: target 'elsewhere' was recognised but the scene has no printed target of that name and its picture could not be fetched from the service; scanning goes on",
            Assert.Single(log.Errors));
        // The listener hears nothing of a target that cannot be tracked, although the service
        // reported it as found.
        Assert.Empty(results);
        Assert.True(world.Component<CloudRecognition>("cloud").IsScanning);
        Assert.Null(world.Tracking.FindPrintedTarget("elsewhere"));
    }

    /// <summary>
    /// Here the scene itself holds the target the pictures were drawn from, so the name lookup
    /// succeeds and the existing component must be used, not a new one.
    /// </summary>
    [Fact]
    public async Task A_target_the_scene_prints_is_tracked_on_its_own_printed_target()
    {
        var (service, queries) = await StartServiceAsync();
        await using var owned = service;
        using var world = Open(TargetPictures.Value, File.ReadAllText(RecognitionWorld.CheckScene), service.Settings(), out var log, out var feed);
        using var ownedFeed = feed;
        var image = world.Component<ImageTarget>("image-target");
        world.FramesUntil(() => image.IsSeen, maxFrames: 20);
        Assert.Same(world.Component<PrintedTarget>("printed-target"), image.Target);
        Assert.DoesNotContain(log.Texts, t => t.Contains("service's picture", StringComparison.Ordinal));
        // Shows that the target was reached while pictures were being sent, not with recognition
        // left out.
        Assert.Contains("picture", queries);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Both runs share the server and the picture files but get a fresh world and feed, so any
    /// difference must come from timing or leftover state.
    /// </summary>
    [Fact]
    public async Task A_run_from_files_recognises_and_tracks_the_same_way_every_time()
    {
        var (service, _) = await StartServiceAsync();
        await using var owned = service;
        (string Log, string Dump) Run()
        {
            using var world = Open(TargetPictures.Value, Scene, service.Settings(), out var log, out var feed);
            using var ownedFeed = feed;
            for (int i = 0; i < 30; i++)
            {
                world.Step();
                world.Tracking.WaitForProgress(LoopbackService.Timeout);
            }
            // Each log line carries its frame number, so an event that moves by a single frame
            // makes the comparison fail.
            return (string.Join('\n', log.Entries.Select(e => $"{e.Frame} {e.Level} {e.Text}")), SceneDumper.ToJson(world));
        }
        var first = Run();
        var second = Run();
        // Guards the comparison: two runs that never got as far as tracking could also be equal.
        Assert.Contains("is tracked from the service's picture", first.Log);
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Dump, second.Dump);
    }
}
