/*
 * Draws a small step scene in a real window for six frames, saves a screenshot and judges it by
 * single pixels. The scene text sets up the camera, a desk, three parts and two steps, with the
 * second step inactive. For each look the test picks a world point, which Pixel projects into the
 * window and reads from the screenshot. The hidden and ghosted parts are compared with the desk's
 * own pixel, not with fixed colours alone.
 */
using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class StepLookRenderTests(DisplayFixture display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-steps-").FullName;

    // A green desk; step 1 is shown: its red part lit up, its white cover ghosted, step 2's blue part hidden.
    private const string Scene = """
        {
          "name": "step-looks",
          "objects": [
            { "id": "camera", "name": "Main Camera", "tag": "MainCamera",
              "transform": { "position": [0, 1.2, -1.5], "rotation": [38.66, 0, 0] },
              "components": [ { "type": "Camera", "fields": { "fieldOfView": 55, "background": "#202020" } } ] },
            { "id": "desk", "transform": { "scale": [1.2, 0.04, 0.8] },
              "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box" }, "colour": "#30D050" } } ] },
            { "id": "red", "transform": { "position": [-0.35, 0.1, 0] },
              "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 0.2, 0.2] }, "colour": "#A02020" } } ] },
            { "id": "blue", "transform": { "position": [0.35, 0.1, 0] },
              "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 0.2, 0.2] }, "colour": "#2040F0" } } ] },
            { "id": "cover", "transform": { "position": [0, 0.1, 0.2] },
              "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 0.2, 0.2] }, "colour": "#FFFFFF" } } ] },
            { "id": "plan", "components": [ { "type": "StepSequence", "fields": { "steps": ["#page-1", "#page-2"], "laterParts": "Hidden" } } ] },
            { "id": "page-1", "components": [ { "type": "StepView", "fields": { "parts": ["#red"], "ghost": ["#cover"], "duration": 0.01 } } ] },
            { "id": "page-2", "active": false, "components": [ { "type": "StepView", "fields": { "parts": ["#blue"] } } ] }
          ]
        }
        """;

    /// <summary>
    /// The camera's pitch of 38.66 degrees is atan(1.2 / 1.5), so from (0, 1.2, -1.5) it looks at
    /// the origin, the middle of the desk.
    /// </summary>
    [WindowFact]
    public void The_shown_step_lights_its_part_ghosts_its_cover_and_hides_the_later_part()
    {
        using var world = TestWorld.Load(Scene, out var log);
        string shot = Path.Combine(_folder, "steps.png");
        // The loop is disposed before the window, and the screenshot is read only after both are
        // gone. The world outlives them because Pixel still needs it.
        using (display.OpenWindow(fps: 240))
        using (var loop = new WindowLoop(world, new RingLogSink(), new WindowLoopOptions { Frames = 6, ScreenshotPath = shot }))
            while (loop.RunFrame(new DeviceState { Mouse = new Vector2(640, 700) })) { }
        Assert.Empty(log.Errors);

        // The desk is 0.04 high around y = 0, so its top lies at 0.02; z = -0.3 keeps the point on
        // the desk and clear of the parts.
        var desk = Pixel(shot, world, new Vector3(0, 0.02f, -0.3f));
        // The middle of the part's top face. Its own colour #A02020 is (160, 32, 32), under both
        // lower bounds checked below, so a part drawn in its plain colour fails.
        var red = Pixel(shot, world, new Vector3(-0.35f, 0.2f, 0));
        // With the part hidden, the line of sight through this point goes on to the desk top at
        // about (0.41, 0.02, 0.27), still within the desk's edges.
        var blue = Pixel(shot, world, new Vector3(0.35f, 0.2f, 0));
        // The cover's front face, with the desk behind it.
        var cover = Pixel(shot, world, new Vector3(0, 0.1f, 0.1f));
        // The highlight's amber on the red part: brighter red, and green that the part's own colour lacks.
        Assert.True(red.R > 230 && red.G > 60 && red.B < 60, $"lit part pixel {red}");
        // Where the later part would be, the desk shows through.
        Assert.True(blue.G > blue.B + 40 && Math.Abs(blue.G - desk.G) < 20, $"hidden part pixel {blue}, desk {desk}");
        // The ghost: the desk seen through a pale shade of white.
        Assert.True(cover.R > desk.R + 15 && cover.G > cover.R + 40 && cover.R < 200, $"ghost pixel {cover}, desk {desk}");
    }

    private static (byte R, byte G, byte B) Pixel(string shot, World world, Vector3 at)
    {
        // Projects with the world as it is after the last frame; this matches the screenshot
        // because nothing in the scene moves the camera.
        var (x, y) = WindowRenderTests.PixelOf(world, at);
        return FrameCapture.PixelOf(shot, x, y);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
