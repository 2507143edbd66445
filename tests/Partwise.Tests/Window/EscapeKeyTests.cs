/*
 * Runs EscapeKey against loaded scenes: Handle takes a frame's device state, acts on the world and
 * returns the state to pass on. Esc closes what is open or presses the scene's exit button if that
 * one asks; otherwise EscapeKey asks by itself and remembers it in Asking until the next key. One
 * EscapeKey must therefore serve a whole test, and the world is stepped after Handle before
 * screens are checked.
 */
using Partwise.Desktop;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

public sealed class EscapeKeyTests
{
    private static readonly DeviceState Esc = new() { Pressed = WindowKeys.Escape, AnyKeyPressed = true };

    /// <summary>
    /// Also used by ButtonsDoWhatTheySayTests. The packages variable points at the local machine,
    /// so no outside package server is needed, and three frames run before the caller gets the
    /// world, which it must dispose.
    /// </summary>
    internal static World Demo(string scene)
    {
        var world = TestWorld.Create(out _);
        var loader = new SceneLoader(TestWorld.Registry, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:9" });
        world.ReplaceScene(loader.LoadFile(SceneCatalog.Resolve(Repo.Content, scene)));
        world.Frames(3);
        return world;
    }

    private static bool Shown(World world, string id) => world.FindById(id)!.ActiveInHierarchy;

    private static void Click(World world, string id)
    {
        var b = world.FindById(id)!.GetComponent<Button>()!;
        b.Press();
        b.Release();
        b.Click();
        world.Step();
    }

    [Fact]
    public void In_the_start_scene_esc_closes_the_settings_panel_first_then_asks_before_quitting()
    {
        using var world = Demo("start");
        var esc = new EscapeKey();
        Click(world, "settings");
        Assert.True(Shown(world, "settings-panel"));

        esc.Handle(Esc, world);
        world.Step();
        Assert.False(Shown(world, "settings-panel"));
        Assert.False(esc.Asking);

        // Its Exit button quits at once, so the window asks; any other key keeps the trainee in.
        esc.Handle(Esc, world);
        Assert.True(esc.Asking);
        esc.Handle(new DeviceState { AnyKeyPressed = true }, world);
        Assert.False(esc.Asking);
        Assert.False(world.QuitRequested);

        esc.Handle(Esc, world);
        // Enter confirms the quit within Handle, with no Step needed. ResetView is pressed in the
        // same frame to show that the answer swallows other keys too, so the view does not also
        // reset.
        var passedOn = esc.Handle(new DeviceState { Pressed = WindowKeys.Enter | WindowKeys.ResetView, AnyKeyPressed = true }, world);
        Assert.True(world.QuitRequested);
        Assert.Equal(WindowKeys.None, passedOn.Pressed);
    }

    [Fact]
    public void In_the_assembly_scene_esc_presses_exit_which_asks_and_esc_again_cancels()
    {
        using var world = Demo("assembly");
        var esc = new EscapeKey();
        Assert.False(Shown(world, "exit-page"));

        // This exit button opens a page that asks, so Asking stays false, and the second Esc has
        // to cancel that page rather than confirm it.
        esc.Handle(Esc, world);
        world.Step();
        Assert.True(Shown(world, "exit-page"));
        Assert.False(esc.Asking);

        esc.Handle(Esc, world);
        world.Step();
        Assert.False(Shown(world, "exit-page"));
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void On_a_step_page_esc_leaves_the_plan_in_one_press()
    {
        using var world = Demo("assembly");
        var esc = new EscapeKey();
        Click(world, "bar-bkoumpi-9-7");
        Click(world, "plan-a-choose");
        Click(world, "plan-a-step-1-card");
        Assert.True(Shown(world, "plan-a-step-1-detail"));

        // Two moves forward leave step 3 on top; Esc must close the plan itself, not walk back to
        // step 2.
        Click(world, "plan-a-step-1-next");
        Click(world, "plan-a-step-2-next");
        Assert.True(Shown(world, "plan-a-step-3-detail"));

        esc.Handle(Esc, world);
        world.Step();
        Assert.False(Shown(world, "plan-a-screen"));
        Assert.False(esc.Asking);
    }

    /// <summary>
    /// With no role only the bare mark counts as closing, while the Exit role outweighs even that
    /// mark, so Esc does not take a quit button for a close button.
    /// </summary>
    [Theory]
    [InlineData("✕", ButtonRole.None, true)]
    [InlineData("Κλείσιμο / Close", ButtonRole.Close, true)]
    [InlineData("Άκυρο / Cancel", ButtonRole.Close, true)]
    [InlineData("◀ Πίσω / Back", ButtonRole.None, false)]     // a move or a step back, whatever its words
    [InlineData("Κλείσιμο / Close", ButtonRole.None, false)]  // words are no role
    [InlineData("✕", ButtonRole.Exit, false)]
    public void Close_buttons_are_known_by_their_role_or_a_bare_close_mark(string label, ButtonRole role, bool closes) =>
        Assert.Equal(closes, EscapeKey.IsClose(new Button { Label = label, Role = role }));
}
