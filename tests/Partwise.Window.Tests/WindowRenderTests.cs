/*
 * Runs scenes in a real window and judges them by pixels of saved screenshots, by log lines and by
 * the timings file. Most tests go through RunWindow, which opens the window, asks a callback for
 * the devices of each frame, counted from 1, and has closed the window again before the test looks
 * at the results. The Esc test drives its own loop, because it checks what each single frame
 * answers. Screenshots and timings go into a temporary folder that is deleted after the test.
 */
using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

/// <summary>
/// The collection supplies the DisplayFixture to the constructor and keeps these tests from running
/// beside others that need the one window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-window-").FullName;

    // A camera over a green desk with a blue square to its right (a mesh over 65,535 vertices), a hidden
    // yellow cube around everything, a red panel at the left edge and a button bound to the probe.
    private const string DeskScene = """
        {
          "name": "desk-check",
          "objects": [
            { "id": "camera", "name": "Main Camera", "tag": "MainCamera",
              "transform": { "position": [0, 1.2, -1.5], "rotation": [38.66, 0, 0] },
              "components": [ { "type": "Camera", "fields": { "fieldOfView": 55, "background": "#202020" } } ] },
            { "id": "desk", "name": "Desk", "transform": { "scale": [1.2, 0.04, 0.8] },
              "components": [ { "type": "MeshHolder", "fields": { "colour": "#30D050" } } ] },
            { "id": "big", "name": "Big", "transform": { "position": [0.9, 0.001, 0.3], "scale": [0.5, 1, 0.5] },
              "components": [ { "type": "MeshHolder", "fields": { "colour": "#3050F0" } } ] },
            { "id": "hidden", "name": "Hidden", "active": false, "transform": { "scale": [3, 3, 3] },
              "components": [ { "type": "MeshHolder", "fields": { "colour": "#FFFF00" } } ] },
            { "id": "probe", "name": "Probe", "components": [ { "type": "WindowProbe" } ] },
            { "id": "panel", "name": "Panel",
              "components": [ { "type": "Panel", "fields": { "rect": [0, 0, 200, 120], "anchor": "Left", "colour": "#E02020" } } ] },
            { "id": "button", "name": "Button",
              "components": [ { "type": "Button", "fields": { "rect": [-20, -20, 200, 60], "anchor": "BottomRight", "label": "Ping",
                "onClick": [ { "target": "#probe", "component": "WindowProbe", "method": "Ping" } ] } } ] }
          ]
        }
        """;

    /// <summary>
    /// Loads the desk scene and gives its three mesh holders their shapes, which the scene text
    /// leaves out. The ids used here must match those in the text.
    /// </summary>
    private static World LoadDeskScene(out MemoryLogSink log)
    {
        var world = TestWorld.Load(DeskScene, out log);
        world.FindById("desk")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Cube();
        // 300 × 300 makes 90,000 vertices, more than 16-bit indices can reach, so the square
        // cannot be drawn as one such piece.
        world.FindById("big")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Grid(300);
        // The hidden cube gets a real mesh, so that only its inactive state keeps it out of the
        // picture.
        world.FindById("hidden")!.GetComponent<MeshHolder>()!.SharedMesh = TestMeshes.Cube();
        return world;
    }

    /// <summary>Where the host's camera math puts a world point, in window pixels (top-left origin).</summary>
    internal static (int X, int Y) PixelOf(World world, Vector3 point)
    {
        // Viewport y grows upwards and window y downwards, hence the flip: in a 1280 × 720 window,
        // viewport (0.5, 0.75) becomes pixel (640, 180). The casts drop the fraction.
        var viewport = world.MainCamera!.WorldToViewportPoint(point);
        return ((int)(viewport.X * world.ScreenSize.X), (int)((1 - viewport.Y) * world.ScreenSize.Y));
    }

    [WindowFact]
    public void Draws_the_desk_and_the_panel_and_routes_a_click_to_the_bound_operation()
    {
        using var world = LoadDeskScene(out var log);
        var button = world.FindById("button")!.GetComponent<Button>()!;
        var probe = world.FindById("probe")!.GetComponent<WindowProbe>()!;
        string shot = Path.Combine(_folder, "desk.png");

        var timings = new FrameTimings(Path.Combine(_folder, "timings.csv"));
        RunWindow(world, new WindowLoopOptions { Frames = 8, ScreenshotPath = shot, Timings = timings }, frame =>
        {
            // The "is var r" pattern matches whatever it is given and serves to name the
            // rectangle, so the default branch is not taken. The mouse stays on the same point for
            // press and release, which together make the click.
            var centre = button.ScreenRect(world.ScreenSize) is var r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : default;
            // Frames 3 and 4: the left button goes down on the button, then up over it.
            return new DeviceState { Mouse = frame is 3 or 4 ? centre : new Vector2(640, 360), LeftHeld = frame == 3 };
        });

        Assert.Contains("probe: clicked", log.Texts);
        // The press landed on a button, so the scene's own pointer input must not have seen it as
        // well.
        Assert.Equal(0, probe.PointerDowns);
        Assert.Empty(log.Errors);

        timings.Write();
        var rows = File.ReadAllLines(Path.Combine(_folder, "timings.csv"));
        Assert.Equal("frame,scene,at_unix_ms,update_ms,draw_ms,frame_ms,allocated", rows[0]);
        // Eight frames give eight rows under the header, starting "1,desk-check" and ending with
        // "8,desk-check".
        Assert.Equal(Enumerable.Range(1, 8).Select(n => $"{n},desk-check"), rows[1..].Select(r => string.Join(',', r.Split(',')[..2])));
        Assert.All(rows[1..], r => Assert.True(r.Split(',')[2..].All(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) >= 0), r));

        var panel = FrameCapture.PixelOf(shot, 100, 360);
        Assert.True(panel is { R: > 200, G: < 50, B: < 50 }, $"panel pixel {panel}");
        // The camera is 1.2 up and 1.5 back, and 1.2 / 1.5 = 0.8 is the tangent of its 38.66°
        // tilt, so the window's centre looks at the origin, where the desk stands.
        var desk = FrameCapture.PixelOf(shot, 640, 360);
        // The desk's top faces the light: well above the ambient share of its colour.
        Assert.True(desk.G > 150 && desk.G > desk.R + 60 && desk.G > desk.B + 60, $"desk pixel {desk}");
        // The far rows of the big square are in its second 16-bit piece; it lies right of the desk, where the camera math says.
        var (bx, by) = PixelOf(world, new Vector3(0.9f, 0, 0.5f));
        // Makes sure the sampled point is clear of the desk before its colour is judged. World z
        // 0.5 is 0.4 on the square itself (centre 0.3, scale 0.5), which is about row 269 of
        // 0…299; that row starts at vertex 80,700, past 65,535.
        Assert.True(bx > 900, $"the square's far part is drawn at x {bx}");
        var big = FrameCapture.PixelOf(shot, bx, by);
        Assert.True(big.B > 150 && big.B > big.R + 80 && big.B > big.G + 60, $"big square pixel {big} at {bx}, {by}");
        // Near the top edge the view passes over the far side of the desk, leaving the camera's
        // background: #202020 is 32 in each channel. A drawn hidden cube would show here too.
        var background = FrameCapture.PixelOf(shot, 640, 40);
        Assert.True(background is { R: 32, G: 32, B: 32 }, $"background pixel {background}");
    }

    [WindowFact]
    public void The_start_scene_opens_with_its_panel_and_buttons()
    {
        using var world = TestWorld.Create(out var log);
        world.LoadScene("start");
        string shot = Path.Combine(_folder, "start.png");

        RunWindow(world, new WindowLoopOptions { Frames = 5, ScreenshotPath = shot }, _ => new DeviceState { Mouse = new Vector2(1200, 650) });

        Assert.Empty(log.Errors);
        // Font messages are checked apart from errors, so one logged at a lower level fails the
        // test too.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("font:", StringComparison.Ordinal));
        var panel = FrameCapture.PixelOf(shot, 940, 600); // the panel's lower right, clear of the controls hint
        Assert.True(panel is { R: < 40, G: < 40, B: < 50 } && panel.B > panel.R, $"panel pixel {panel}");
        var start = world.FindById("trainers-assembly")!.GetComponent<Button>()!.ScreenRect(world.ScreenSize);
        // The point is taken from the button's own rectangle, so the check follows the button if
        // the scene's layout moves it.
        var startPixel = FrameCapture.PixelOf(shot, (int)start.X + 8, (int)start.Y + 8);
        Assert.True(startPixel.B > 150 && startPixel.B > startPixel.R + 80, $"start button pixel {startPixel}");
    }

    [WindowFact]
    public void Steady_frames_of_the_start_scene_allocate_nothing_with_the_hint_and_the_help_shown()
    {
        using var world = TestWorld.Create(out var log);
        world.LoadScene("start");
        var timings = new FrameTimings(Path.Combine(_folder, "steady.csv"));

        // The hint is up for the first seconds; H at frame 40 swaps it for the help table.
        RunWindow(world, new WindowLoopOptions { Frames = 80, Timings = timings },
            frame => new DeviceState { Mouse = new Vector2(1200, 650), Pressed = frame == 40 ? WindowKeys.Help : 0 });

        timings.Write();
        // The slice drops the header; cell 0 is the frame and cell 6 the "allocated" column. With
        // 80 frames, the check below covers 10 to 39 and 41 to 80.
        var allocated = File.ReadAllLines(Path.Combine(_folder, "steady.csv"))[1..]
            .Select(r => r.Split(',')).Select(c => (Frame: int.Parse(c[0]), Bytes: long.Parse(c[6]))).ToList();
        // The first frames measure text and fill the renderers' lists; the help table is measured once.
        Assert.All(allocated.Where(a => a.Frame is >= 10 and not 40), a => Assert.True(a.Bytes == 0, $"frame {a.Frame} allocated {a.Bytes} B"));
        Assert.Empty(log.Errors);
    }

    [WindowFact]
    public void Esc_asks_before_the_window_closes_and_another_key_keeps_it_open()
    {
        using var world = TestWorld.Create(out var log);
        world.LoadScene("start");
        using var window = display.OpenWindow(fps: 240);
        // The limit of 50 is far above the five frames run here, so a loop that ends does so
        // because of the keys and not the count.
        using var loop = new WindowLoop(world, new RingLogSink(), new WindowLoopOptions { Frames = 50 });
        // AnyKeyPressed is derived from the same keys, so the two fields cannot disagree: Help
        // counts as "another key", None as no key.
        DeviceState Key(WindowKeys keys) => new() { Mouse = new Vector2(1200, 650), Pressed = keys, AnyKeyPressed = keys != 0 };

        Assert.True(loop.RunFrame(Key(WindowKeys.Escape)));
        Assert.True(loop.RunFrame(Key(WindowKeys.Help)));  // "stay": the answer is not also a command
        Assert.True(loop.RunFrame(Key(WindowKeys.None)));
        // The earlier question was answered with "stay", so this Esc only asks again and the
        // window must remain open.
        Assert.True(loop.RunFrame(Key(WindowKeys.Escape)));
        // A second Esc straight after the first confirms, and the frame reports that the loop is
        // over.
        Assert.False(loop.RunFrame(Key(WindowKeys.Escape)));
        Assert.True(world.QuitRequested);
        // The frame that closes the window is counted too.
        Assert.Equal(5, loop.Frames);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Hands the loop a fixed set of bars in place of real requests, so that the overlay has the
    /// same known states to draw in each frame.
    /// </summary>
    private sealed class FixedDownloads(params DownloadBar[] downloads) : IDownloadBarSource
    {
        public IReadOnlyList<DownloadBar> Downloads { get; } = downloads;
    }

    [WindowFact]
    public void The_screenshot_key_saves_the_frame_with_the_overlay_into_its_folder_and_says_where()
    {
        using var world = LoadDeskScene(out var log);
        string folder = Path.Combine(_folder, "shots");
        // One bar with a known total, one without a total, and one with both flags set.
        var downloads = new FixedDownloads(
            new DownloadBar("parts.glb", 300_000, 1_000_000, false, false),
            new DownloadBar("unsized.glb", 12_000, null, false, false),
            new DownloadBar("broken.glb", 0, null, true, true));

        RunWindow(world, new WindowLoopOptions { Frames = 4, ScreenshotFolder = folder, Downloads = downloads }, frame =>
        {
            // The callback runs after RunWindow has added the sink that the loop reads, so these
            // lines can reach the console overlay. The Greek word brings in letters beyond ASCII.
            if (frame == 1)
            {
                world.Log.Info("Γεια: a line for the console");
                world.Log.Error("an error line for the console");
            }
            // The overlays are switched on in frame 1 and the screenshot is asked for in frame 3,
            // when they are already up.
            return new DeviceState
            {
                Mouse = new Vector2(640, 600),
                Pressed = frame switch
                {
                    1 => WindowKeys.Console | WindowKeys.Fps | WindowKeys.Help,
                    3 => WindowKeys.Screenshot,
                    _ => WindowKeys.None,
                },
            };
        });

        // The test does not create this folder, so the loop has to; GetFiles would throw if it
        // were missing.
        string saved = Assert.Single(Directory.GetFiles(folder, "partwise-*.png"));
        Assert.Contains($"screenshot: {Path.Combine(folder, Path.GetFileName(saved))}", log.Texts);
        // The one error is the line logged on purpose in frame 1; any further error fails the
        // test.
        Assert.Single(log.Errors);
    }

    /// <summary>Opens the window, runs the loop with the devices each frame gets, and closes it again.</summary>
    // A label drawn early in the frame (a panel over the foot of its area makes the renderer draw it
    // at once), and a later label that may bring a letter the font has not loaded yet.
    private const string ReloadScene = """
        {
          "name": "font-reload",
          "objects": [
            { "id": "camera", "name": "Main Camera", "tag": "MainCamera",
              "components": [ { "type": "Camera", "fields": { "background": "#202020" } } ] },
            { "id": "early", "name": "Early",
              "components": [ { "type": "TextLabel", "fields": { "rect": [20, 20, 400, 200], "text": "Ping Pong", "size": 40 } } ] },
            { "id": "panel", "name": "Panel",
              "components": [ { "type": "Panel", "fields": { "rect": [20, 200, 400, 40], "colour": "#303030" } } ] },
            { "id": "late", "name": "Late",
              "components": [ { "type": "TextLabel", "fields": { "rect": [700, 20, 400, 100], "text": "plain", "size": 40 } } ] }
          ]
        }
        """;

    [WindowFact]
    public void Text_drawn_before_the_font_takes_new_letters_keeps_its_glyphs_in_that_frame()
    {
        // The last frame of each run: in the second, the late label brings a new letter, so the font reloads mid-frame.
        var reference = EarlyLabelPixels(newLetterInLastFrame: false);
        // Each run loads its own world and opens its own window, so the late label's text in the
        // last frame is the only planned difference.
        var reloaded = EarlyLabelPixels(newLetterInLastFrame: true);
        // Both lists hold 60 rows of 400 pixels in the same order, so Zip pairs all 24,000 by
        // position and drops none.
        int differing = reference.Zip(reloaded).Count(p => p.First != p.Second);
        Assert.True(differing == 0, $"{differing} pixels of the early label differ in the frame the font reloaded");
    }

    /// <summary>
    /// Runs the reload scene for five frames and returns the early label's pixels, row by row, from
    /// the saved picture.
    /// </summary>
    private List<(byte, byte, byte)> EarlyLabelPixels(bool newLetterInLastFrame)
    {
        using var world = TestWorld.Load(ReloadScene, out _);
        var late = world.FindById("late")!.GetComponent<TextLabel>()!;
        // The flag is part of the name, so the second run does not overwrite the first run's
        // picture.
        string shot = Path.Combine(_folder, $"reload-{newLetterInLastFrame}.png");
        RunWindow(world, new WindowLoopOptions { Frames = 5, ScreenshotPath = shot }, frame =>
        {
            // The 5 must equal the Frames option above. Set in an earlier frame, the letter would
            // already be loaded by the last one, and the reload would not fall in the frame
            // compared.
            if (frame == 5 && newLetterInLastFrame) late.Text = "plain Ж";
            return new DeviceState { Mouse = new Vector2(640, 500) };
        });
        // The image is loaded into ordinary memory, which works with the window already closed,
        // but it has to be unloaded by hand.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var pixels = new List<(byte, byte, byte)>();
            // Takes the top 60 rows of the early label across its full width of 400; this stays
            // above the panel at y 200 and left of the late label at x 700.
            for (int y = 20; y < 80; y++)
                for (int x = 20; x < 420; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels.Add((c.R, c.G, c.B));
                }
            return pixels;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Runs one window from opening to closing. The callback for a frame is called just before that
    /// frame runs, so changes it makes to the world take effect in the same frame.
    /// </summary>
    private void RunWindow(World world, WindowLoopOptions options, Func<int, DeviceState> devices)
    {
        using var window = display.OpenWindow(fps: 240);
        var recent = new RingLogSink();
        world.Log.AddSink(recent);
        // Declared after the window, so it is disposed before the window closes.
        using var loop = new WindowLoop(world, recent, options);
        int frame = 0;
        // The cap of 1000 keeps a loop that does not end by itself from hanging the test run.
        while (loop.RunFrame(devices(++frame)) && frame < 1000) { }
        // Catches both a loop that stopped early and one that ran into the cap.
        Assert.Equal(options.Frames, loop.Frames);
    }

    /// <summary>
    /// Recursive, because the folder still holds pictures, timings and the "shots" subfolder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
