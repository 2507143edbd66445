using System.Numerics;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Input;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

public sealed class InputRouterTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    // A button in the top-left corner (canvas and window agree at 1280 × 720) and a pass-through label over the rest.
    private const string Scene = """
        {
          "name": "router",
          "objects": [
            { "id": "probe", "name": "Probe", "components": [ { "type": "WindowProbe" } ] },
            { "id": "label", "name": "Label", "components": [ { "type": "TextLabel", "fields": { "rect": [0, 0, 1280, 720], "text": "over everything" } } ] },
            { "id": "button", "name": "Button", "components": [ { "type": "Button", "fields": { "rect": [0, 0, 200, 60],
              "onClick": [ { "target": "#probe", "component": "WindowProbe", "method": "Ping" } ] } } ] }
          ]
        }
        """;

    private static (World World, InputRouter Router, WindowProbe Probe) Load(out Partwise.Host.Logging.MemoryLogSink log)
    {
        var world = TestWorld.Load(Scene, out log);
        world.ScreenSize = Screen;
        return (world, new InputRouter(world), world.FindById("probe")!.GetComponent<WindowProbe>()!);
    }

    [Theory]
    [InlineData(100f, 30f, true)]   // on the button: the interface takes it
    [InlineData(640f, 400f, false)] // on the label only, which lets presses through: the scene gets it
    public void A_press_reaches_the_scene_only_where_no_widget_takes_it(float x, float y, bool onButton)
    {
        var (world, router, probe) = Load(out var log);
        using var _ = world;
        var at = new Vector2(x, y);
        world.Step();
        router.Apply(new DeviceState { Mouse = at, LeftHeld = true }, Screen);
        world.Step();
        router.Apply(new DeviceState { Mouse = at }, Screen);
        world.Step();

        Assert.Equal(onButton ? 0 : 1, probe.PointerDowns);
        Assert.Equal(onButton, log.Texts.Contains("probe: clicked"));
    }

    [Fact]
    public void The_scene_sees_the_pointer_from_the_bottom_left_and_fire1_from_its_keys()
    {
        var (world, router, _) = Load(out _);
        using var __ = world;
        router.Apply(new DeviceState { Mouse = new Vector2(100, 20), Fire1Held = true }, Screen);
        world.Step();

        Assert.Equal(new Vector2(100, 700), world.Input.PointerPosition);
        Assert.True(world.Input.GetButtonDown(InputState.Fire1));
    }

    [Fact]
    public void A_press_the_scene_took_is_released_to_the_scene_even_over_a_button()
    {
        var (world, router, _) = Load(out var log);
        using var __ = world;
        router.Apply(new DeviceState { Mouse = new Vector2(640, 400), LeftHeld = true }, Screen);
        world.Step();
        router.Apply(new DeviceState { Mouse = new Vector2(100, 30) }, Screen);
        world.Step();

        Assert.True(world.Input.PointerUp);
        Assert.DoesNotContain("probe: clicked", log.Texts);
    }

    [Fact]
    public void A_tap_that_went_down_and_up_within_one_frame_clicks_a_button_and_reaches_the_scene_elsewhere()
    {
        var (world, router, probe) = Load(out var log);
        using var _ = world;
        world.Step();
        var tap = new DeviceState { LeftWentDown = true, LeftWentUp = true };
        router.Apply(tap with { Mouse = new Vector2(100, 30) }, Screen);
        world.Step();
        Assert.Contains("probe: clicked", log.Texts);
        Assert.Equal(0, probe.PointerDowns);

        router.Apply(tap with { Mouse = new Vector2(640, 400), Fire1WentDown = true, Fire1WentUp = true }, Screen);
        world.Step();
        // In the tap's frame the pointer and the button went down and up, and neither is held.
        Assert.Equal(1, probe.PointerDowns);
        Assert.True(world.Input.PointerUp);
        Assert.False(world.Input.PointerHeld);
        Assert.True(world.Input.GetButtonDown(InputState.Fire1) && world.Input.GetButtonUp(InputState.Fire1));
        Assert.False(world.Input.GetButton(InputState.Fire1));
        router.Apply(new DeviceState { Mouse = new Vector2(640, 400) }, Screen);
        world.Step();
        Assert.False(world.Input.PointerDown || world.Input.PointerUp);
    }

    [Theory]
    // was held, held now, went down, went up → release first, press, release after
    [InlineData(false, false, true, true, false, true, true)]    // a tap within the frame
    [InlineData(true, true, true, true, true, true, false)]      // let go and pressed again
    [InlineData(false, true, true, false, false, true, false)]   // a plain press
    [InlineData(true, false, false, true, true, false, false)]   // a plain release
    [InlineData(true, true, false, false, false, false, false)]  // still held
    [InlineData(false, true, false, false, false, true, false)]  // held with no edge reported: still a press
    public void A_frame_of_a_button_plays_out_in_order(bool wasHeld, bool held, bool wentDown, bool wentUp, bool releaseFirst, bool press, bool releaseAfter) =>
        Assert.Equal(new ButtonChanges(releaseFirst, press, releaseAfter), ButtonChanges.Of(wasHeld, held, wentDown, wentUp));

    [Fact]
    public void A_raw_tap_counts_only_where_the_window_library_saw_nothing_of_it()
    {
        var filter = new MissedTaps();
        Assert.True(filter.Next(1, librarySawLeft: false));   // a tap inside one frame
        Assert.False(filter.Next(0, librarySawLeft: false));
        Assert.False(filter.Next(0, librarySawLeft: true));   // a slow click the library follows itself…
        Assert.False(filter.Next(1, librarySawLeft: false));  // …whose release the raw events deliver a frame late
        Assert.True(filter.Next(1, librarySawLeft: false));
    }
}
