/*
 * Drives the demo scenes by feeding made-up key states to the window's input handlers and checking
 * which button has the focus and what the scene shows. Most tests go through the Keys helper,
 * which sends a key first to the Esc handler, then to the focus handler, then steps the world, so
 * what is read afterwards already reflects the key. The start screen test calls the focus handler
 * itself, because it has to say that a text field is taking the typing. Buttons are found by their
 * scene ids, so renaming one in a demo scene breaks these walks.
 */
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Window;

/// <summary>The trainer with the keyboard alone: Tab, Shift+Tab, arrows, Enter and Esc.</summary>
public sealed class KeyboardWalkTests
{
    private sealed class Keys(World world)
    {
        private readonly EscapeKey _escape = new();
        public FocusKeys Focus { get; } = new(world);

        public Button? Focused => Focus.Focus.Focused;

        /// <summary>
        /// Returns what is left of the key after both handlers, so a test can see which parts the
        /// scene or camera would still receive. The order matters: the focus handler only sees what
        /// the Esc handler lets through.
        /// </summary>
        public DeviceState Press(WindowKeys key, bool shift = false)
        {
            var passed = Focus.Handle(_escape.Handle(new DeviceState { Pressed = key, AnyKeyPressed = true, ShiftHeld = shift }, world));
            world.Step();
            return passed;
        }

        /// <summary>Tab until the focus is on the button, as a trainee watching the ring would.</summary>
        public void TabTo(string id)
        {
            // Presses nothing if the button already has the focus. The cap of 300 ends the walk
            // when Tab never reaches it, and the assertion below then names the button that was
            // focused instead.
            for (int i = 0; i < 300 && Focused?.SceneObject.Id != id; i++) Press(WindowKeys.Tab);
            Assert.Equal(id, Focused?.SceneObject.Id);
        }
    }

    /// <summary>
    /// An id missing from the scene throws here rather than counting as hidden, so a false result
    /// means the object exists but is switched off.
    /// </summary>
    private static bool Shown(World world, string id) => world.FindById(id)!.ActiveInHierarchy;

    [Fact]
    public void A_whole_plan_is_walked_to_its_end_with_keys_alone()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        var keys = new Keys(world);

        keys.TabTo("bar-bkoumpi-9-7");
        // Enter arrives together with ResetView here, and the plan must still open with both flags
        // set.
        keys.Press(WindowKeys.Enter | WindowKeys.ResetView);
        Assert.True(Shown(world, "plan-a-screen"));
        keys.TabTo("plan-a-choose");
        keys.Press(WindowKeys.Enter);
        keys.TabTo("plan-a-first-step");
        keys.Press(WindowKeys.Enter);
        for (int step = 1; step <= 10; step++)
        {
            Assert.True(Shown(world, $"plan-a-step-{step}-detail"), $"step {step} is not shown");
            // The focus stays in the place of the Next button from one step page to the next.
            if (keys.Focused?.SceneObject.Id != $"plan-a-step-{step}-next") keys.TabTo($"plan-a-step-{step}-next");
            keys.Press(WindowKeys.Enter);
        }
        // The tenth Next leads to the closing page instead of an eleventh step.
        Assert.True(Shown(world, "plan-a-done"));

        keys.TabTo("plan-a-done-close");
        keys.Press(WindowKeys.Enter);
        Assert.False(Shown(world, "plan-a-done"));
    }

    [Fact]
    public void On_the_start_screen_tab_leaves_the_name_field_for_the_buttons_and_enter_presses_one()
    {
        using var world = EscapeKeyTests.Demo("start");
        var focus = new FocusKeys(world);
        // The trainee's name field takes the typing; Tab still reaches the buttons.
        var passed = focus.Handle(new DeviceState { Pressed = WindowKeys.Tab, AnyKeyPressed = true }, typing: true);
        Assert.NotNull(focus.Focus.Focused);
        Assert.Null(passed.Typed);

        // With a button focused, the letter is removed from the typed text but its key stays in
        // Pressed, so L still works as a command.
        var typed = focus.Handle(new DeviceState { Pressed = WindowKeys.Language, Typed = "l", AnyKeyPressed = true }, typing: true);
        Assert.Null(typed.Typed);
        Assert.Equal(WindowKeys.Language, typed.Pressed);

        // The focus is already on some button from the Tab above, so this goes on from there, at
        // most 20 presses further.
        for (int i = 0; i < 20 && focus.Focus.Focused?.SceneObject.Id != "trainers-assembly"; i++)
            focus.Handle(new DeviceState { Pressed = WindowKeys.Tab, AnyKeyPressed = true }, typing: true);
        Assert.Equal("trainers-assembly", focus.Focus.Focused?.SceneObject.Id);
        focus.Handle(new DeviceState { Pressed = WindowKeys.Enter | WindowKeys.ResetView, AnyKeyPressed = true }, typing: true);
        world.Step();
        world.Step();
        Assert.Equal("assembly", world.SceneName);
    }

    [Fact]
    public void Tab_goes_in_reading_order_round_the_end_and_shift_tab_goes_back()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        var keys = new Keys(world);
        var seen = new List<Button>();
        keys.Press(WindowKeys.Tab);
        var first = keys.Focused!;
        // The body must run before the test, because the focus starts on the first button and a
        // plain while loop would stop at once.
        do
        {
            seen.Add(keys.Focused!);
            keys.Press(WindowKeys.Tab);
        } while (keys.Focused != first && seen.Count < 200);

        // Fails if the walk stopped at 200 buttons without coming back to where it began.
        Assert.Equal(first, keys.Focused);
        Assert.True(seen.Count > 5);
        // Rows from the top: no button comes after one whose row lies wholly below it.
        for (int i = 1; i < seen.Count; i++)
        {
            Rect before = seen[i - 1].CanvasRect(), now = seen[i].CanvasRect();
            // A button ending at 100 may not follow one that starts at 100, but one ending at 101
            // may. Buttons whose rows overlap therefore pass in either order.
            Assert.False(now.Bottom <= before.Y, $"{seen[i].SceneObject.Id} comes after {seen[i - 1].SceneObject.Id}, a row lower");
        }
        // The focus is back on the first button, so one step backwards must wrap to the last one
        // seen.
        keys.Press(WindowKeys.Tab, shift: true);
        Assert.Equal(seen[^1], keys.Focused);
    }

    [Fact]
    public void Arrows_move_within_a_grid_and_enter_presses_without_resetting_the_view()
    {
        using var world = EscapeKeyTests.Demo("assembly");
        var keys = new Keys(world);
        keys.TabTo("bar-bkoumpi-9-7");
        var passed = keys.Press(WindowKeys.ArrowLeft);
        Assert.Equal(default, passed.Arrows);
        var left = keys.Focused!;
        Assert.NotEqual("bar-bkoumpi-9-7", left.SceneObject.Id);
        Assert.True(left.CanvasRect().X < world.FindById("bar-bkoumpi-9-7")!.GetComponent<Button>()!.CanvasRect().X);
        keys.Press(WindowKeys.ArrowRight);
        Assert.Equal("bar-bkoumpi-9-7", keys.Focused?.SceneObject.Id);

        passed = keys.Press(WindowKeys.Enter | WindowKeys.ResetView);
        Assert.Equal(WindowKeys.None, passed.Pressed & WindowKeys.ResetView);

        // A click with the pointer takes the focus away; then the arrows are the camera's again.
        keys.Focus.Handle(new DeviceState { LeftWentDown = true });
        Assert.Null(keys.Focused);
    }
}
