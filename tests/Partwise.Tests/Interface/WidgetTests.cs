/*
 * Checks where widgets land on the canvas and screen, which widget a pointer position reaches, and
 * which calls a button makes as the pointer goes down, up or over it. Each scene is put together
 * from anonymous objects by Obj and Probe, turned into JSON and loaded by Widgets, so the tests
 * pass through the real scene loader. Pointer tests then drive a WidgetPointer by hand and read
 * the button's state or the log, where WidgetProbe writes one line for each bound call. A second
 * class checks which picture paths a panel accepts.
 */
using System.Numerics;
using System.Text.Json;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Interface;

/// <summary>Widget layout in the reference canvas, and how the pointer reaches buttons.</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// The pointer tests pass this as the screen size as well. It is the reference size, so the
    /// scale is 1 and pointer positions can be read directly against the widget rectangles.
    /// </summary>
    private static readonly Vector2 Canvas = new(1280, 720);

    /// <summary>
    /// The anchor picks the same point on parent and child, and x and y then shift the child from
    /// there. For Center, left is 100 + (400 - 100) / 2 + 10 = 260 and top is 50 + (200 - 40) / 2 -
    /// 20 = 110. For BottomRight, left is 100 + 300 + 10 = 410 and top is 50 + 160 - 20 = 190.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", 10, 20, 110, 70)]
    [InlineData("Center", 10, -20, 260, 110)]
    [InlineData("BottomRight", 10, -20, 410, 190)]
    [InlineData("Top", 0, 0, 250, 50)]
    [InlineData("Left", 0, 0, 100, 130)]
    public void A_widget_is_placed_from_its_anchor_point_in_the_parent_widget(string anchor, float x, float y, float left, float top)
    {
        var world = Widgets(out _, Obj("panel", "Panel", [100, 50, 400, 200], children: [Obj("child", "Panel", [x, y, 100, 40], anchor: anchor)]));
        var rect = world.FindById("child")!.GetComponent<Panel>()!.CanvasRect();
        Assert.Equal(new Rect(left, top, 100, 40), rect);
    }

    [Fact]
    public void A_top_level_widget_is_placed_in_the_canvas_even_under_a_plain_object()
    {
        var world = Widgets(out _, new { id = "group", children = new[] { Obj("corner", "Panel", [-10, -10, 200, 60], anchor: "BottomRight") } });
        // The plain group has no rectangle of its own, so the canvas serves as the parent: 1280 -
        // 200 - 10 = 1070 and 720 - 60 - 10 = 650.
        Assert.Equal(new Rect(1070, 650, 200, 60), world.FindById("corner")!.GetComponent<Panel>()!.CanvasRect());
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 1280 by 1000 that is min(1,
    /// 1.39) = 1, and for 640 by 720 it is min(0.5, 1) = 0.5. The offsets are 0 even where one
    /// direction has room to spare, because a widget anchored top left is not centred in the spare
    /// space.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1280, 1000, 1, 0, 0)]   // no band above: the widget near the top-left corner keeps to it
    [InlineData(2560, 720, 1, 0, 0)]
    [InlineData(640, 720, 0.5, 0, 0)]
    public void The_canvas_scales_uniformly_by_the_smaller_ratio_and_a_widget_keeps_to_its_corner(float w, float h, float scale, float dx, float dy)
    {
        var world = Widgets(out _, Obj("panel", "Panel", [100, 50, 400, 200]));
        var rect = world.FindById("panel")!.GetComponent<Panel>()!.ScreenRect(new Vector2(w, h));
        Assert.Equal(new Rect(dx + 100 * scale, dy + 50 * scale, 400 * scale, 200 * scale), rect);
    }

    [Fact]
    public void The_topmost_shown_blocking_widget_is_hit()
    {
        // Order matters here: widgets are hit in reverse of scene order. The label and both hidden
        // branches come last and cover the whole area, so they would win each hit if labels
        // blocked the pointer or hidden widgets counted. "underHidden" is itself active and is
        // left out only because its parent is hidden.
        var world = Widgets(out _,
            Obj("back", "Panel", [0, 0, 600, 400], children: [Obj("inner", "Button", [50, 50, 100, 50])]),
            Obj("over", "Button", [40, 40, 30, 30]),
            Obj("label", "TextLabel", [0, 0, 600, 400]),
            Obj("hidden", "Button", [0, 0, 600, 400], active: false),
            Obj("hiddenParent", "Panel", [0, 0, 600, 400], active: false, children: [Obj("underHidden", "Button", [0, 0, 600, 400])]));
        var pointer = new WidgetPointer(world);
        string? Hit(float x, float y) => pointer.HitTest(new Vector2(x, y), Canvas)?.SceneObject.Id;

        Assert.Equal("inner", Hit(120, 80));  // a child comes after its parent
        Assert.Equal("over", Hit(50, 50));   // a later object covers an earlier one
        Assert.Equal("back", Hit(300, 300)); // the label lets the pointer through; hidden widgets are not hit
        Assert.Null(Hit(700, 300));
    }

    [Fact]
    public void A_button_presses_on_the_way_down_and_releases_then_clicks_when_the_pointer_goes_up_over_it()
    {
        var world = Widgets(out var log, Probe(), Obj("b", "Button", [100, 100, 200, 80], bound: true));
        var pointer = new WidgetPointer(world);
        var button = world.FindById("b")!.GetComponent<Button>()!;

        Assert.True(pointer.Down(new(150, 120), Canvas));
        Assert.True(button.IsPressed);
        // The log is compared before the pointer goes up, which shows that onPress runs on the way
        // down and not together with the click.
        Assert.Equal(["press"], log.Texts);
        Assert.True(pointer.Up(new(160, 130), Canvas));
        Assert.False(button.IsPressed);
        Assert.Equal(["press", "release", "click"], log.Texts);
    }

    /// <summary>
    /// A button that is moved off or hidden still gets its release, so a hold started by onPress
    /// can end. A destroyed button gets no further call, and its log stops at "press".
    /// </summary>
    [Theory]
    [InlineData("moved off", "press release")]
    [InlineData("hidden", "press release")]
    [InlineData("destroyed", "press")]
    public void A_press_that_does_not_end_over_its_shown_button_is_no_click(string how, string expected)
    {
        var world = Widgets(out var log, Probe(), Obj("b", "Button", [100, 100, 200, 80], bound: true));
        var pointer = new WidgetPointer(world);
        pointer.Down(new(150, 120), Canvas);
        var up = new Vector2(150, 120);
        switch (how)
        {
            case "moved off": up = new(500, 500); break;
            case "hidden": world.FindById("b")!.SetActive(false); break;
            default: world.Destroy(world.FindById("b")!); break;
        }
        // Up still reports the pointer as taken, although no click follows, because the press
        // began on a button.
        Assert.True(pointer.Up(up, Canvas));
        Assert.Equal(expected.Split(' '), log.Texts);
    }

    [Fact]
    public void A_press_on_a_panel_is_taken_without_calls_and_a_press_on_nothing_reaches_the_scene()
    {
        var world = Widgets(out var log, Obj("p", "Panel", [0, 0, 100, 100]));
        var pointer = new WidgetPointer(world);
        Assert.True(pointer.Down(new(50, 50), Canvas));
        // A panel takes the press but is not held like a button, so there is nothing to end and Up
        // returns false, unlike in the button tests.
        Assert.False(pointer.Up(new(50, 50), Canvas));
        Assert.False(pointer.Down(new(500, 500), Canvas));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Hover_marks_only_the_button_the_pointer_would_press()
    {
        // "a" and "b" overlap from x = 50 to x = 100, and "b" comes later, so it lies on top
        // there. "c" is hidden and must not light up even with the pointer over it.
        var world = Widgets(out _,
            Obj("a", "Button", [0, 0, 100, 100]), Obj("b", "Button", [50, 0, 100, 100]), Obj("c", "Button", [300, 0, 100, 100], active: false));
        var pointer = new WidgetPointer(world);
        bool Hovered(string id) => world.FindById(id)!.GetComponent<Button>()!.IsHovered;

        pointer.Hover(new(75, 50), Canvas);
        Assert.Equal([false, true, false], new[] { Hovered("a"), Hovered("b"), Hovered("c") });
        // Moving to x = 20 must also clear the mark on "b": each call to Hover replaces the
        // previous state.
        pointer.Hover(new(20, 50), Canvas);
        Assert.Equal([true, false, false], new[] { Hovered("a"), Hovered("b"), Hovered("c") });
        pointer.Hover(new(350, 50), Canvas);
        Assert.Equal([false, false, false], new[] { Hovered("a"), Hovered("b"), Hovered("c") });
    }

    /// <summary>
    /// The id "probe" must match the target written by Obj. The type name is taken with nameof, so
    /// that renaming the class keeps the JSON in step.
    /// </summary>
    private static object Probe() => new { id = "probe", components = new[] { new { type = nameof(WidgetProbe) } } };

    /// <summary>An object with one widget; a bound button notes "press", "release" and "click" on the probe.</summary>
    private static object Obj(string id, string type, float[] rect, string anchor = "TopLeft", bool active = true, bool bound = false, object[]? children = null)
    {
        // Each bound event gets a list with one call to Note, whose argument ends up as the log
        // line. A scene with a bound button must therefore contain Probe() too.
        object Call(string what) => new[] { new { target = "#probe", component = nameof(WidgetProbe), method = "Note", args = new[] { what } } };
        var fields = new Dictionary<string, object> { ["rect"] = rect, ["anchor"] = anchor };
        if (bound)
        {
            fields["onPress"] = Call("press");
            fields["onRelease"] = Call("release");
            fields["onClick"] = Call("click");
        }
        return new { id, active, components = new[] { new { type, fields } }, children = children ?? [] };
    }

    /// <summary>
    /// The objects are typed as object, so the serializer writes the properties of their runtime
    /// types. That is what lets anonymous types of different shapes share one list.
    /// </summary>
    private static World Widgets(out MemoryLogSink log, params object[] objects) =>
        TestWorld.Load(JsonSerializer.Serialize(new { objects }), out log);
}

/// <summary>Scene data that names a panel's picture.</summary>
public sealed class PanelPictureTests
{
    /// <summary>
    /// The second path starts inside the content folder but goes one level down and two up, so
    /// looking only at how a path begins would miss it.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("pictures/../../secret.png")]
    [InlineData("/etc/passwd")]
    public void A_picture_path_that_leaves_the_content_folder_is_refused_with_its_line(string picture)
    {
        string json = JsonSerializer.Serialize(new { objects = new[] { new { id = "p", components = new[] { new { type = "Panel", fields = new { picture } } } } } });
        var e = Assert.Throws<Partwise.Host.Data.SceneDataException>(() => TestWorld.Load(json, out _));
        Assert.Contains("Panel.picture", e.Message);
    }

    [Fact]
    public void A_picture_inside_the_content_folder_is_kept()
    {
        string json = JsonSerializer.Serialize(new { objects = new[] { new { id = "p", components = new[] { new { type = "Panel", fields = new { picture = "pictures/step_1.png" } } } } } });
        // The path is kept as the scene wrote it, relative to the content folder and not expanded
        // to a full path.
        Assert.Equal("pictures/step_1.png", TestWorld.Load(json, out _).FindById("p")!.GetComponent<Panel>()!.Picture);
    }
}
