using System.Numerics;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

/// <summary>
/// The interface uses the whole window, of any shape: the canvas scales by the smaller ratio and
/// widens to the window, and widgets keep to their edges instead of floating in a letterboxed band.
/// </summary>
public sealed class AnchoredLayoutTests
{
    private const string Scene = """
        { "name": "anchored", "objects": [
          { "id": "top-bar", "components": [ { "type": "Panel", "fields": { "rect": [0, 0, 1280, 52] } } ], "children": [
            { "id": "menu", "components": [ { "type": "Button", "fields": { "rect": [600, 6, 80, 40] } } ] } ] },
          { "id": "corner", "components": [ { "type": "Button", "fields": { "rect": [1176, 614, 96, 54] } } ] },
          { "id": "left-panel", "components": [ { "type": "Panel", "fields": { "rect": [8, 52, 640, 624] } } ] },
          { "id": "bottom", "components": [ { "type": "Button", "fields": { "rect": [0, -10, 200, 40], "anchor": "Bottom" } } ] }
        ] }
        """;

    private static Rect At(Partwise.Host.World world, string id, float w, float h) =>
        world.FindById(id)!.GetComponent<Widget>()!.ScreenRect(new Vector2(w, h));

    [Fact]
    public void At_the_canvas_shape_the_window_is_the_canvas_scaled()
    {
        using var world = TestWorld.Load(Scene, out _);
        Assert.Equal(new Rect(1176, 614, 96, 54), At(world, "corner", 1280, 720));
        Assert.Equal(new Rect(1764, 921, 144, 81), At(world, "corner", 1920, 1080));
        Assert.Equal(new Rect(588, 307, 48, 27), At(world, "corner", 640, 360));
    }

    [Fact]
    public void In_a_squarer_window_the_bars_stay_at_their_edges_and_the_middle_in_the_middle()
    {
        using var world = TestWorld.Load(Scene, out _);
        // 800 × 600: scale 0.625, the canvas becomes 1280 × 960.
        Assert.Equal(0, At(world, "top-bar", 800, 600).Y);
        Assert.Equal(600 - (720 - 614) * 0.625f, At(world, "corner", 800, 600).Y, 3);
        Assert.Equal(800 - (1280 - 1176) * 0.625f, At(world, "corner", 800, 600).X, 3);
        Assert.Equal(600 - 50 * 0.625f, At(world, "bottom", 800, 600).Y, 3);
        // A panel taller than half the canvas keeps its place about the middle (364 of 720, 4 below it).
        var panel = At(world, "left-panel", 800, 600);
        Assert.Equal((480 + 4) * 0.625f, panel.Y + panel.Height / 2, 3);
        Assert.Equal(8 * 0.625f, panel.X, 3);
        // A wider window: the bar's button moves with its bar, which keeps to the top.
        Assert.Equal(6 * 0.5f, At(world, "menu", 1600, 360).Y, 3);
    }
}
