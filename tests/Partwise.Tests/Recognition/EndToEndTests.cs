/*
 * Plays the recognition check scene frame by frame against a real local server and checks the way
 * from the camera's view to the shown content. Both tests start a LoopbackService, load the scene
 * with that service's settings, then move the camera, by script or by hand, and step frames in
 * between. The settings wait for every answer, so a fixed number of frames gives the same result
 * on a slow machine.
 */
using Partwise.Host.Meshes;
using System.Numerics;
using System.Text.Json;
using Partwise.Behaviours.Recognition;
using Partwise.Host.Data;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>The check scene and its script, headless, against the recognition endpoint on a loopback Kestrel server.</summary>
public sealed class EndToEndTests
{
    [Fact]
    public async Task Camera_moved_onto_the_target_gets_it_recognised_tracked_and_its_content_shown()
    {
        await using var service = await LoopbackService.StartAsync();
        // Declared after the service, so the world is disposed first and the server outlives it.
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(), out var log);
        var script = Script.LoadFile(Path.Combine(Repo.Content, "scripts", "recognition-check.jsonl")).Prepare(world);
        var content = world.FindById("model")!.GetComponent<MeshHolder>()!;
        var imageTarget = world.Component<ImageTarget>("image-target");
        var printed = world.Component<PrintedTarget>("printed-target");

        // After nine frames the service is up and scanning, with nothing found yet. The same
        // prepared script then goes into the second run, which ends at 9 + 41 = 50 frames.
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 9 }, script);
        Assert.Equal(["Cloud Reco initialized"], log.Texts);
        Assert.False(content.Visible);
        Assert.False(imageTarget.IsTracked);
        Assert.Equal("scanning", world.Tracking.StatusText);

        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 41 }, script);

        var handler = world.Component<SimpleCloudRecoEventHandler>("cloud");
        Assert.Equal("ar1_sinarmologisi:box-1", RecognitionWorld.Field(handler, "mTargetMetadata"));
        // Finding the target ends the scan, seen both in the disabled component and in the
        // handler's own flag.
        Assert.False(world.Component<CloudRecognition>("cloud").Enabled);
        Assert.False((bool)RecognitionWorld.Field(handler, "mIsScanning")!);
        Assert.Same(printed, imageTarget.Target);
        Assert.True(content.Visible);
        Assert.True(Vector3.Distance(printed.Transform.Position, imageTarget.Transform.Position) < 1e-5f);
        // The dot product of equal unit rotations is 1; 0.9999 lets them differ by about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(printed.Transform.Rotation, imageTarget.Transform.Rotation) > 0.9999f);
        Assert.Equal(["Cloud Reco initialized", "Button pressed", "Button released"], log.Texts);
        Assert.Empty(log.Errors);

        using var dump = JsonDocument.Parse(SceneDumper.ToJson(world));
        var fields = dump.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("id").GetString() == "cloud")
            .GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == nameof(SimpleCloudRecoEventHandler))
            .GetProperty("fields");
        Assert.Equal("ar1_sinarmologisi:box-1", fields.GetProperty("mTargetMetadata").GetString());
        Assert.Equal("#image-target", fields.GetProperty("ImageTargetTemplate").GetString());
    }

    [Fact]
    public async Task Content_hides_when_the_camera_looks_away_and_returns_when_it_looks_back()
    {
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(), out _);
        var camera = world.FindById("camera")!.Transform;
        var content = world.FindById("model")!.GetComponent<MeshHolder>()!;
        // This pose has the target in view; it is kept so that the last step can restore exactly
        // the same rotation.
        var over = (Position: new Vector3(0.1f, 0.5f, 0.05f), Rotation: Euler.ToQuaternion(90, 0, 0));
        camera.LocalPosition = over.Position;
        camera.LocalRotation = over.Rotation;
        world.Frames(4);
        Assert.True(content.Visible);
        Assert.Equal("target recognised", world.Tracking.StatusText);

        camera.LocalRotation = Euler.ToQuaternion(0, 180, 0);
        world.Frames(1);
        Assert.False(content.Visible);
        // Losing sight hides the content and changes the status, but the image target still counts
        // as tracked, and one frame of looking back shows the content again.
        Assert.True(world.Component<ImageTarget>("image-target").IsTracked);
        Assert.Equal("target lost", world.Tracking.StatusText);

        camera.LocalRotation = over.Rotation;
        world.Frames(1);
        Assert.True(content.Visible);
    }
}
