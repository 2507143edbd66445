using System.Numerics;
using OpenCvSharp;
using Partwise.Desktop.Rendering;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision;

namespace Partwise.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class CameraWindowTests(DisplayFixture display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-camera-window-").FullName;

    // The desk and the drawn sheet stand for the real world and must not cover the picture; the red
    // cube sits on the target's centre under the image target.
    private const string Scene = """
        { "name": "camera-window", "objects": [
          { "id": "camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 60 } } ] },
          { "id": "desk", "name": "Desk", "transform": { "position": [0, -0.02, 0], "scale": [2, 0.04, 2] },
            "components": [ { "type": "MeshHolder", "fields": { "colour": "#30D050" } } ] },
          { "id": "printed", "components": [
            { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk" } },
            { "type": "MeshHolder", "fields": { "mesh": { "primitive": "plane", "size": [0.3, 0, 0.2] }, "colour": "#F0F0F0" } } ] },
          { "id": "template", "components": [ { "type": "ImageTarget" } ], "children": [
            { "id": "cube", "transform": { "position": [0, 0.02, 0], "scale": [0.04, 0.04, 0.04] },
              "components": [ { "type": "MeshHolder", "fields": { "colour": "#E02020" } } ] } ] } ] }
        """;

    [WindowFact]
    public void The_camera_picture_fills_the_window_behind_the_scene_and_a_model_stands_on_the_target()
    {
        var k = CameraIntrinsics.FromFieldOfView(640, 480, 45);
        var pose = SyntheticPoses.Looking(k, 0.5, tiltDegrees: 25, offsetX: -0.08, offsetY: 0.05);
        using var feed = CameraFeed.Open(CaptureSource.Parse(Pictures(k, pose, 6)), null, 45);
        using var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(Scene, "camera-window.scene.json"));
        world.FindById("cube")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Cube();
        world.FindById("desk")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Cube();
        world.Tracking.PrepareCamera();
        world.Tracking.Finder.StartTracking(new SearchResult("t", "1"), world.FindById("template")!);
        string shot = Path.Combine(_folder, "camera.png");

        using (display.OpenWindow(fps: 240))
        using (var loop = new WindowLoop(world, new RingLogSink(), new WindowLoopOptions { Frames = 5, ScreenshotPath = shot }))
            while (loop.RunFrame(new DeviceState { Mouse = new Vector2(640, 700) })) { }

        Assert.Empty(log.Errors);
        Assert.True(world.FindById("template")!.GetComponent<ImageTarget>()!.IsSeen);
        // 640 × 480 in 1280 × 720: scaled by 1.5 to 960 × 720, with bars of 160 pixels at the sides.
        using var picture = Cv2.ImRead(Path.Combine(_folder, "0005.png"));
        foreach (var (px, py) in new[] { (40, 30), (320, 20), (600, 40), (30, 300) })
        {
            var expected = picture.At<Vec3b>(py, px);
            var drawn = FrameCapture.PixelOf(shot, (int)(160 + (px + 0.5) * 1.5), (int)((py + 0.5) * 1.5));
            int difference = Math.Abs(drawn.R - expected.Item2) + Math.Abs(drawn.G - expected.Item1) + Math.Abs(drawn.B - expected.Item0);
            Assert.True(difference < 40, $"window pixel {drawn} where the picture has {expected} at {px}, {py}");
        }
        Assert.Equal((0, 0, 0), FrameCapture.PixelOf(shot, 60, 300));

        // The cube stands where the target's centre falls in the picture.
        var centre = pose.Position;
        var (cx, cy) = (k.Fx * centre.X / centre.Z + k.Cx, k.Fy * centre.Y / centre.Z + k.Cy);
        var cube = FrameCapture.PixelOf(shot, (int)(160 + cx * 1.5), (int)(cy * 1.5) - 4);
        // The camera looks down on the sheet lying on the desk, so the cube shows a face the light from above leaves in shade: a dark red.
        Assert.True(cube.R > 60 && cube.R > 3 * cube.G && cube.R > 3 * cube.B, $"cube pixel {cube} at the target's centre");
    }

    /// <summary>
    /// A prop of the desk (a wide yellow board beside the sheet, no stand-in) is drawn over the picture only,
    /// never over the bars, and not at all while the sheet is out of the picture.
    /// </summary>
    [WindowFact]
    public void Props_are_drawn_over_the_picture_only() => PropsOverThePicture(sheetInView: true);

    [WindowFact]
    public void Props_are_not_drawn_while_the_sheet_is_lost() => PropsOverThePicture(sheetInView: false);

    private void PropsOverThePicture(bool sheetInView)
    {
        const string Props = """
            { "name": "camera-props", "objects": [
              { "id": "camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 60 } } ] },
              { "id": "printed", "components": [
                { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk" } } ] },
              { "id": "board", "transform": { "position": [0, 0.01, 0], "scale": [3, 0.002, 3] },
                "components": [ { "type": "MeshHolder", "fields": { "colour": "#F0E020" } } ] } ] }
            """;
        var k = CameraIntrinsics.FromFieldOfView(640, 480, 45);
        var pose = SyntheticPoses.Looking(k, 0.5, tiltDegrees: 25);
        using var feed = CameraFeed.Open(CaptureSource.Parse(Pictures(k, pose, 6, sheetInView)), null, 45);
        using var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = Repo.Content, Camera = feed });
        world.ReplaceScene(new SceneLoader(TestWorld.Registry).Load(Props, "camera-props.scene.json"));
        world.FindById("board")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Cube();
        world.Tracking.PrepareCamera();
        string shot = Path.Combine(_folder, "props.png");

        using (display.OpenWindow(fps: 240))
        using (var loop = new WindowLoop(world, new RingLogSink(), new WindowLoopOptions { Frames = 5, ScreenshotPath = shot }))
            while (loop.RunFrame(new DeviceState { Mouse = new Vector2(640, 700) })) { }

        Assert.Empty(log.Errors);
        static bool Yellow((byte R, byte G, byte B) c) => c.R > 150 && c.G > 150 && c.B < 100;
        // 640 × 480 in 1280 × 720: the picture spans 160 … 1120; the board lies under the whole view.
        Assert.Equal(sheetInView, Yellow(FrameCapture.PixelOf(shot, 640, 500)));
        foreach (var (x, y) in new[] { (40, 300), (150, 200), (1130, 300), (1250, 200) })
            Assert.Equal((0, 0, 0), FrameCapture.PixelOf(shot, x, y));
    }

    /// <summary>Pictures 1…count of the target at one pose (or of the desk without it), as a numbered sequence in the test's folder.</summary>
    private string Pictures(CameraIntrinsics k, TargetPose pose, int count, bool withSheet = true)
    {
        var sheet = new CameraTarget("t", null, "ar1-desk", 0.3f, 0.2f, []);
        using var camera = new SyntheticCamera(k, seed: 5);
        using var picture = new Mat();
        for (int i = 1; i <= count; i++)
        {
            camera.Render(picture, withSheet ? [new PlacedTarget(sheet, pose)] : []);
            Cv2.ImWrite(Path.Combine(_folder, $"{i:0000}.png"), picture);
        }
        return Path.Combine(_folder, "%04d.png");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
