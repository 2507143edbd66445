/*
 * Runs EscapeKey against the demo's own scenes to check what one press of Esc does in each
 * situation. Demo loads a scene, Click works a button by its id, and Handle gets the frame's
 * devices together with the world. What Esc does to the scene is checked after a world step, while
 * Asking is the key's own state and is read straight after Handle.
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
    /// <summary>
    /// Esc counts as a key pressed too, so AnyKeyPressed alone cannot tell it from the other keys.
    /// </summary>
    private static readonly DeviceState Esc = new() { Pressed = WindowKeys.Escape, AnyKeyPressed = true };

    /// <summary>
    /// The packages address points at the local machine, so the tests rely on no outside server.
    /// The caller disposes the world.
    /// </summary>
    internal static World Demo(string scene)
    {
        var world = TestWorld.Create(out _);
        var loader = new SceneLoader(TestWorld.Registry, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:9" });
        world.ReplaceScene(loader.LoadFile(SceneCatalog.Resolve(Repo.Content, scene)));
        world.Frames(3);
        return world;
    }

    /// <summary>
    /// An unknown id throws here and so fails the test, rather than counting as hidden.
    /// </summary>
    private static bool Shown(World world, string id) => world.FindById(id)!.ActiveInHierarchy;

    /// <summary>
    /// Goes through the whole sequence of a click, then steps the world so that its effects show.
    /// </summary>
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
        // Enter confirms the question. ResetView is pressed in the same frame to show that the
        // answer uses up the other keys as well: the returned state has none left.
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

        esc.Handle(Esc, world);
        world.Step();
        Assert.True(Shown(world, "exit-page"));
        // The scene's exit page asks the question here, so the window must not ask a second time.
        Assert.False(esc.Asking);

        esc.Handle(Esc, world);
        world.Step();
        Assert.False(Shown(world, "exit-page"));
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void On_a_step_page_esc_goes_back_a_step_before_it_closes_the_plan()
    {
        using var world = Demo("assembly");
        var esc = new EscapeKey();
        Click(world, "bar-bkoumpi-9-7");
        Click(world, "plan-a-choose");
        Click(world, "plan-a-step-1-open");
        Assert.True(Shown(world, "plan-a-step-1-detail"));

        esc.Handle(Esc, world);
        world.Step();
        Assert.False(Shown(world, "plan-a-step-1-detail"));
        // Only the step's detail closes; the plan's screen behind it stays open for the next Esc.
        Assert.True(Shown(world, "plan-a-screen"));
    }

    /// <summary>
    /// The arrow decides for Πίσω: with it the button goes back a page, without it the word is no
    /// close button. Exit is not one either, since it leaves the scene instead of closing a page.
    /// </summary>
    [Theory]
    [InlineData("✕", true)]
    [InlineData("✕ Κλείσιμο", true)]
    [InlineData("Κλείσιμο / Close", true)]
    [InlineData("◀ Πίσω", true)]
    [InlineData("Άκυρο / Cancel", true)]
    [InlineData("Πίσω", false)]        // an object's control: move it back
    [InlineData("Απόκρυψη χρονομέτρου", false)]
    [InlineData("Έξοδος / Exit", false)]
    public void Close_and_back_buttons_are_known_by_their_label(string label, bool closes) =>
        Assert.Equal(closes, EscapeKey.IsClose(label));
}
