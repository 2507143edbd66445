/*
 * Tests the cloud recognition handlers in a world that talks to a real recognition service started
 * on this machine. Start brings up both from the JSON that Scene writes, and each test then runs
 * frames, asks for a target with Recognise and looks at the log, the finder's tracked targets and
 * the handler's private fields. The first frame initialises recognition, and an answer is in by
 * two frames after the request. The last two tests need no service, since they look at a new
 * handler and at one without its CloudRecognition.
 */
using Partwise.Host.Meshes;
using Partwise.Behaviours.Recognition;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>The cloud recognition handler against the real service: subscription, results, scanning and failures.</summary>
public sealed class CloudRecoHandlerTests
{
    /// <summary>
    /// What the service holds for ar1_target. It differs from the text a handler starts with, so
    /// finding it in the field proves that a result arrived.
    /// </summary>
    private const string Metadata = "ar1_sinarmologisi:box-1";

    /// <summary>A target out of the camera's sight (scripts recognise it), the handler, and a template with content.</summary>
    private static string Scene(string handlerActive = "true", string template = "\"#template\"", string handler = nameof(SimpleCloudRecoEventHandler)) => $$"""
        {
          "objects": [
            { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 1, -5] }, "components": [ { "type": "Camera" } ] },
            { "id": "printed", "transform": { "position": [0, 0, 0] },
              "components": [ { "type": "PrintedTarget", "fields": { "targetName": "ar1_target", "picture": "pattern:ar1-desk" } } ] },
            { "id": "cloud", "active": {{handlerActive}}, "components": [
                { "type": "CloudRecognition" },
                { "type": "{{handler}}", "fields": { "ImageTargetTemplate": {{template}} } } ] },
            { "id": "template", "components": [ { "type": "ImageTarget" } ],
              "children": [ { "id": "content", "components": [ { "type": "MeshHolder" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the service and the world and has to dispose both.
    /// </summary>
    private static async Task<(LoopbackService, World, MemoryLogSink)> Start(string scene)
    {
        var service = await LoopbackService.StartAsync();
        var world = RecognitionWorld.Load(scene, service.Settings(), out var log);
        return (service, world, log);
    }

    [Fact]
    public async Task Handler_created_after_initialisation_still_logs_initialised_once()
    {
        var (service, world, log) = await Start(Scene(handlerActive: "false"));
        // Declared before the world, so it is disposed after it: the service is still there while
        // the world shuts down.
        await using var _ = service;
        using var __ = world;
        var cloud = world.FindById("cloud")!;
        world.Frames(3); // the component is on an inactive object: nothing starts
        Assert.Empty(log.Texts);

        // Once active it initialises on its first frame; then a second handler joins afterwards.
        cloud.SetActive(true);
        world.Frames(2);
        Assert.True(cloud.GetComponent<CloudRecognition>()!.IsInitialised);
        // The late handler is told during AddComponent, with no frame in between, and the first
        // one is not told again.
        cloud.AddComponent<SimpleCloudRecoEventHandler2>();
        Assert.Equal(["Cloud Reco initialized", "Cloud Reco initialized"], log.Texts);
        world.Frames(3);
        Assert.Equal(2, log.Texts.Count());
    }

    [Fact]
    public async Task Unregistering_with_newly_built_handlers_really_unsubscribes()
    {
        var (service, world, log) = await Start(Scene());
        await using var _ = service;
        using var __ = world;
        var cloud = world.Component<CloudRecognition>("cloud");
        // The handler has registered all five callbacks by the time the scene is loaded, before a
        // frame has run.
        Assert.Equal(5, cloud.HandlerCount);

        // Runs the destruction hook alone, so the object and its CloudRecognition live on.
        // Delegates are equal when target and method are, which lets a newly built one remove the
        // one registered earlier.
        world.Component<SimpleCloudRecoEventHandler>("cloud").InvokeDestroyed();
        Assert.Equal(0, cloud.HandlerCount);
        world.Frames(2);
        world.Tracking.Recognise("ar1_target");
        world.Frames(3);
        Assert.Empty(log.Texts); // not even the initialisation
        // Recognition goes on scanning, so the silence comes from the missing callbacks and not
        // from a stopped component.
        Assert.True(cloud.IsScanning);
    }

    [Fact]
    public async Task Result_with_a_filled_template_stores_metadata_switches_off_and_tracks()
    {
        var (service, world, log) = await Start(Scene());
        await using var _ = service;
        using var __ = world;
        world.Frames(1);
        world.Tracking.Recognise("ar1_target");
        world.Frames(2);

        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        // The handler keeps this private, so the test reads the field by its name, and renaming
        // the field breaks the test.
        Assert.Equal(Metadata, RecognitionWorld.Field(handler, "mTargetMetadata"));
        // The handler switches recognition off when it has its result.
        Assert.False(world.Component<CloudRecognition>("cloud").Enabled);
        // The template's own ImageTarget is tracked, not a clone of it.
        Assert.Equal([world.Component<ImageTarget>("template")], world.Tracking.Finder.Tracked);
        Assert.False(world.FindById("content")!.GetComponent<MeshHolder>()!.Visible); // tracked, but the camera does not see it
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("destroyed")]
    public async Task Result_without_a_live_template_stores_metadata_and_switches_off_without_tracking(string slot)
    {
        var (service, world, log) = await Start(Scene(template: slot == "empty" ? "null" : "\"#template\""));
        await using var _ = service;
        using var __ = world;
        // The slot was filled when the scene loaded, so the handler is left with a reference to a
        // dead object, which has to count as empty.
        if (slot == "destroyed") world.Destroy(world.FindById("template")!);
        world.Frames(1);
        world.Tracking.Recognise("ar1_target");
        world.Frames(2);

        Assert.Equal(Metadata, RecognitionWorld.Field(world.Component<SimpleCloudRecoEventHandler>("cloud"), "mTargetMetadata"));
        Assert.False(world.Component<CloudRecognition>("cloud").Enabled);
        Assert.Empty(world.Tracking.Finder.Tracked);
        // The whole log is the initialisation line: tracking is skipped without a failure.
        Assert.Equal(["Cloud Reco initialized"], log.Texts);
    }

    [Fact]
    public async Task Scanning_true_twice_clears_twice_and_keeps_the_objects_while_false_touches_nothing()
    {
        var (service, world, _) = await Start(Scene());
        // The underscore above discards the log, so the two owners take longer names here.
        await using var __ = service;
        using var ___ = world;
        world.Frames(1);
        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        var template = world.FindById("template")!;
        // Built by hand, so that tracking can be started without asking the service.
        var result = new CloudSearchResult("ar1_target", "id-1", "m", 0.2f);

        world.Tracking.Finder.StartTracking(result, template);
        handler.OnStateChanged(false);
        Assert.Single(world.Tracking.Finder.Tracked);
        Assert.False((bool)RecognitionWorld.Field(handler, "mIsScanning")!);

        // The second round finds scanning already true and must clear all the same, so each round
        // first tracks the target again.
        for (int i = 0; i < 2; i++)
        {
            world.Tracking.Finder.StartTracking(result, template);
            handler.OnStateChanged(true);
            Assert.Empty(world.Tracking.Finder.Tracked);
            // Clearing ends the tracking but leaves the template object alive for the next result.
            Assert.True(template.IsAlive);
            Assert.True((bool)RecognitionWorld.Field(handler, "mIsScanning")!);
        }
    }

    [Fact]
    public async Task Switching_off_and_on_reports_the_scanning_state_at_the_next_boundaries_and_resumes_queries()
    {
        // Without a template a result stores its metadata and tracks nothing, which is all this
        // test needs.
        var (service, world, log) = await Start(Scene(template: "null"));
        await using var _ = service;
        using var __ = world;
        var cloud = world.Component<CloudRecognition>("cloud");
        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        world.Frames(1);
        Assert.True((bool)RecognitionWorld.Field(handler, "mIsScanning")!);

        cloud.Enabled = false;
        world.Tracking.Recognise("ar1_target"); // asked while off: waits for scanning
        world.Frames(2);
        Assert.False((bool)RecognitionWorld.Field(handler, "mIsScanning")!);
        // Still the starting text: the request has not been answered while recognition is off.
        Assert.Equal("ar1_sinarmologisi", RecognitionWorld.Field(handler, "mTargetMetadata"));

        cloud.Enabled = true;
        world.Frames(1);
        // Checked before the next frame, because the waiting request is answered there and a
        // result switches recognition off again.
        Assert.True((bool)RecognitionWorld.Field(handler, "mIsScanning")!);
        world.Frames(1);
        Assert.Equal(Metadata, RecognitionWorld.Field(handler, "mTargetMetadata"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_result_that_is_not_from_the_cloud_is_a_cast_failure_before_anything_changes()
    {
        var (service, world, log) = await Start(Scene());
        await using var _ = service;
        using var __ = world;
        world.Frames(1);
        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        // Calls the handler directly with a plain SearchResult, where it expects a
        // CloudSearchResult.
        var binding = new Partwise.Host.Widgets.ControlBinding(handler, handler.GetType().GetMethod("OnNewSearchResult")!, [new SearchResult("ar1_target", "x")]);
        world.Call(binding);

        Assert.Contains(log.Errors, e => e.StartsWith("cast failure in SimpleCloudRecoEventHandler.OnNewSearchResult"));
        // Still on, and the metadata below still the starting text: the cast comes before both
        // changes.
        Assert.True(world.Component<CloudRecognition>("cloud").Enabled);
        Assert.Equal("ar1_sinarmologisi", RecognitionWorld.Field(handler, "mTargetMetadata"));
    }

    [Theory]
    [InlineData(nameof(SimpleCloudRecoEventHandler), "ar1_sinarmologisi")]
    [InlineData(nameof(SimpleCloudRecoEventHandler2), "qr_2")]
    public void Each_handler_class_starts_with_its_own_metadata_text(string className, string metadata)
    {
        // Found by name in the behaviours' assembly. Single fails when the class is missing or the
        // name occurs twice.
        var type = typeof(CloudRecoHandler).Assembly.GetTypes().Single(t => t.Name == className);
        Assert.True(type.IsSealed);
        // Created outside a world, so no hook has run and the text can only come from the class's
        // own construction.
        Assert.Equal(metadata, RecognitionWorld.Field(Activator.CreateInstance(type)!, "mTargetMetadata"));
    }

    [Fact]
    public void A_handler_on_an_object_without_cloud_recognition_fails_its_creation_hook()
    {
        // No service is started, since the handler fails before there is anything to ask.
        using var world = RecognitionWorld.Load("""
            { "objects": [ { "id": "h", "components": [ { "type": "SimpleCloudRecoEventHandler" } ] } ] }
            """, new RecognitionSettings(), out var log);
        Assert.Single(log.Errors, e => e.StartsWith("null reference failure in SimpleCloudRecoEventHandler.creation hook"));
        // The handler never got its CloudRecognition, so unregistering fails on the same null, and
        // the hook runs during Destroy without waiting for a frame.
        world.Destroy(world.FindById("h")!);
        Assert.Single(log.Errors, e => e.StartsWith("null reference failure in SimpleCloudRecoEventHandler.destruction hook"));
    }
}
