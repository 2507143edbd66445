/*
 * Checks where the status line, key hint, frame rate and download list are placed so that they
 * stay inside the window and clear of the interface and of each other. Request builds the input at
 * 1280 × 720 and At scales it to another window; Arrange turns it into a plan, and
 * AssertKeepsClear tests each box in that plan. Some tests use hand-made rectangles, while the
 * demo test runs a real scene and collects its widgets.
 */
using System.Numerics;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Window;
using Partwise.Host.Running;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

public sealed class OverlayLayoutTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    // Text sizes as the window's font gives them, rounded up: about 0.6 of the text size a letter.
    private static float Width(string text, float size) => text.Length * size * 0.6f;

    /// <summary>
    /// The hint is given in two sizes: the full one is as wide as its longest line and 19 pixels a
    /// line plus 12 high, the short one holds the last line alone, 19 + 12 = 31 high. The frame
    /// rate box comes to 6 × 18 × 0.6 + 12 = 76.8 wide.
    /// </summary>
    private static OverlayRequest Request(IReadOnlyList<Rect> ui, int downloads) => new()
    {
        Screen = Screen,
        Interface = ui,
        Status = new Vector2(Width("assembly  ·  target recognised  ·  H controls  ·  F1 log", 15) + 20, 25),
        Hint = (new Vector2(Controls.Hint.Max(l => Width(l, 15)) + 20, Controls.Hint.Length * 19 + 12), new Vector2(Width(Controls.Hint[^1], 15) + 20, 31)),
        Fps = new Vector2(Width("60 fps", 18) + 12, 26),
        Downloads = downloads,
    };

    /// <summary>The request as the overlay makes it for a window of that size: every box at the window's scale.</summary>
    private static OverlayRequest At(Vector2 screen, IReadOnlyList<Rect> ui, int downloads)
    {
        var r = Request(ui, downloads);
        float scale = OverlayLayout.Scale(screen);
        // The interface rectangles are left as given, because callers pass them in the pixels of
        // the target window already. At a scale of 1.5 the frame rate box grows from 26 to 39
        // high.
        return r with
        {
            Screen = screen,
            Scale = scale,
            Status = r.Status * scale,
            Hint = (r.Hint!.Value.Full * scale, r.Hint.Value.Short * scale),
            Fps = r.Fps * scale,
        };
    }

    /// <summary>
    /// A box the plan left out is null and yields nothing, so the checks below pass for it; tests
    /// that need a box assert that separately.
    /// </summary>
    private static IEnumerable<(string Name, Rect Box)> Boxes(OverlayPlan plan)
    {
        if (plan.Status is { } s) yield return ("status", s);
        if (plan.Hint is { } h) yield return ("hint", h);
        if (plan.Fps is { } f) yield return ("fps", f);
        if (plan.Downloads is { } d) yield return ("downloads", d);
    }

    /// <summary>No overlay box covers a widget that takes the pointer, or another box, or leaves the window.</summary>
    private static void AssertKeepsClear(OverlayPlan plan, IReadOnlyList<Rect> ui, string where, Vector2? screen = null)
    {
        var window = screen ?? Screen;
        var boxes = Boxes(plan).ToList();
        foreach (var (name, box) in boxes)
        {
            // Touching the window's edge is allowed, so a box may end exactly at its width or
            // height.
            Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= window.X && box.Bottom <= window.Y, $"{where}: the {name} box {box} leaves the window");
            foreach (var r in ui) Assert.False(OverlayLayout.Overlaps(box, r), $"{where}: the {name} box {box} covers the widget at {r}");
            foreach (var (other, otherBox) in boxes)
                if (other != name) Assert.False(OverlayLayout.Overlaps(box, otherBox), $"{where}: the {name} box covers the {other} box");
        }
    }

    [Fact]
    public void The_download_list_moves_off_the_buttons_and_shrinks_to_a_summary_that_fits_the_window()
    {
        // A column of buttons down the right edge and a bar along the bottom, as the assembly scene has.
        Rect[] ui = [new(1160, 0, 120, 720), new(300, 660, 860, 60)];
        var plan = OverlayLayout.Arrange(Request(ui, 26));

        AssertKeepsClear(plan, ui, "fixture");
        Assert.NotNull(plan.Downloads);
        Assert.True(plan.DownloadSummary);
        // Fewer rows than the 26 downloads shows that the list was cut, and at least two leaves
        // room for a download under the summary line.
        Assert.InRange(plan.DownloadRows, 2, 25);
        Assert.Equal(OverlayLayout.DownloadHeight(plan.DownloadRows), plan.Downloads!.Value.Height);

        var few = OverlayLayout.Arrange(Request(ui, 3));
        Assert.Equal(3, few.DownloadRows);
        Assert.False(few.DownloadSummary);
    }

    [Fact]
    public void A_hint_that_fits_nowhere_shortens_and_a_box_with_no_room_is_left_out()
    {
        // Everything but a strip along the top is interface.
        Rect[] ui = [new(0, 50, 1280, 670)];
        // The free strip is 50 pixels high, and the status box of 300 × 25 takes part of it.
        var plan = OverlayLayout.Arrange(Request(ui, 5) with { Status = new Vector2(300, 25) });
        // With no widgets passed, this checks only the window's edges and the boxes against each
        // other.
        AssertKeepsClear(plan, [], "full screen");
        Assert.True(plan.Hint is null || plan.ShortHint);
        Assert.True(plan.Downloads is null || plan.DownloadRows == 1);
    }

    [Theory]
    [InlineData("start", null, 30, 1280, 720)]
    [InlineData("assembly", "tour.json", 600, 1280, 720)]
    [InlineData("assembly", "tour.json", 600, 640, 360)]
    [InlineData("assembly", "tour.json", 600, 800, 600)]
    [InlineData("assembly", "tour.json", 600, 1920, 1080)]
    public void In_the_demo_the_overlays_cover_no_shown_widget_that_takes_the_pointer(string scene, string? script, int frames, int width, int height)
    {
        var screen = new Vector2(width, height);
        using var stop = new StopSignal();
        // When opening fails the session is null and the error becomes the message of the next
        // assertion.
        using var session = Session.Open(new RunSettings { Scene = scene, Content = Repo.Content, Quiet = true, Stop = stop }, headless: true, out string? error);
        Assert.True(session is not null, error);
        var world = session.World;
        // The script is prepared against the world of this session, so it has to be loaded after
        // the session opens and before the run.
        var prepared = script is null ? null : Script.LoadFile(Path.Combine(Repo.Content, "scripts", script)).Prepare(world);
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = frames }, prepared);

        var widgets = new List<Widget>();
        new ShownWidgets().Collect(world, widgets);
        // Only widgets that take the pointer count, so an overlay may lie over plain text or
        // pictures. Their rectangles are worked out for the tested window size, not for the fixed
        // one above.
        var ui = widgets.Where(w => w.BlocksPointer).Select(w => w.ScreenRect(screen)).ToList();
        // Without this, a scene that showed no widgets would pass the checks below with nothing to
        // cover.
        Assert.NotEmpty(ui);
        AssertKeepsClear(OverlayLayout.Arrange(At(screen, ui, 26)), ui, scene, screen);
        // Leaving out two boxes frees room, and the others must not use it to move onto a widget.
        AssertKeepsClear(OverlayLayout.Arrange(At(screen, ui, 26) with { Hint = null, Fps = null }), ui, scene, screen);
    }

    [Theory]
    [InlineData(640, 360, 0.65f)]
    [InlineData(800, 600, 0.65f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void The_download_list_is_sized_with_the_window_and_leaves_most_of_it_to_the_scene(int width, int height, float scale)
    {
        var screen = new Vector2(width, height);
        // 1920 × 1080 is 1.5 times 1280 × 720 and scales by that. 640 × 360 is half of it but gets
        // 0.65, not 0.5, so small windows stop shrinking there.
        Assert.Equal(scale, OverlayLayout.Scale(screen), 3);
        var plan = OverlayLayout.Arrange(At(screen, [], 26));
        var list = plan.Downloads!.Value;
        Assert.Equal(OverlayLayout.DownloadWidth * scale, list.Width, 3);
        Assert.Equal(OverlayLayout.DownloadHeight(plan.DownloadRows, scale), list.Height, 3);
        // The lower bound is the summary line plus one row, the upper one a fixed share of the
        // window's height.
        Assert.InRange(list.Height, OverlayLayout.DownloadHeight(2, scale), height * OverlayLayout.DownloadShare);
        Assert.True(plan.DownloadSummary, "26 rows do not fit in half the window: the first line sums up");
        AssertKeepsClear(plan, [], $"{width} × {height}", screen);
    }
}
