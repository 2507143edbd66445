/*
 * Checks how pressing and releasing a virtual button shows or hides an info panel, sets its label
 * text and writes a log line. Some tests call a behaviour's handlers directly, others set the
 * button state through the world's tracking, and the last holds a pointer over the tracked
 * picture. State set through tracking or the pointer reaches the behaviours only when frames run,
 * so those tests advance the world before asserting. Each test builds and disposes its own world,
 * and most compare the whole log, so lines from start-up are cleared first.
 */
using System.Numerics;
using Partwise.Behaviours.Recognition;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>The four virtual-button info panels, driven directly, by script presses and by the pointer on the tracked target.</summary>
public sealed class VirtualButtonPanelTests
{
    /// <summary>
    /// Panels and Labels run in parallel: index i names a panel and the label that belongs to it,
    /// and the theory's index argument selects the same pair.
    /// </summary>
    private static readonly string[] Panels = ["panel1", "panel2", "panel3", "panel4"];
    private static readonly string[] Labels = ["label1", "label2", "label3", "label4"];

    /// <summary>
    /// Runs the first frame, in which the panels are hidden, and empties the log, so a caller can
    /// compare the complete list of later lines. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static World CheckScene(out MemoryLogSink log)
    {
        var world = RecognitionWorld.LoadCheckScene(new RecognitionSettings(), out log);
        world.Frames(1);
        log.Clear(); // the missing service's initialisation line
        return world;
    }

    [Fact]
    public void The_pressed_text_is_fifty_characters_of_greek_words_dots_and_a_spaced_exclamation_mark()
    {
        Assert.Equal(50, VirtualButtonTexts.Pressed.Length);
        Assert.Equal("Αυτό το αντικείμενο είναι....χρησιμοποιείται κτλ !", VirtualButtonTexts.Pressed);
        Assert.Equal("Virtual Button Released !", VirtualButtonTexts.Released);
    }

    [Fact]
    public void Press_release_and_press_twice_show_and_hide_the_panel_with_their_texts_and_lines()
    {
        using var world = CheckScene(out var log);
        var panel = world.FindById("panel1")!;
        var label = world.Component<TextLabel>("label1");
        var behaviour = world.Component<vb_anim>("canvas");
        var button = world.Component<VirtualButton>("vb1");
        Assert.False(panel.ActiveSelf); // hidden on the first frame

        // The handlers are called directly, so their effects show at once and no frame is run
        // between the steps.
        behaviour.OnButtonReleased(button); // a release without a press
        Assert.Equal((false, VirtualButtonTexts.Released), (panel.ActiveSelf, label.Text));
        behaviour.OnButtonPressed(button);
        Assert.Equal((true, VirtualButtonTexts.Pressed), (panel.ActiveSelf, label.Text));
        behaviour.OnButtonPressed(button);
        Assert.Equal((true, VirtualButtonTexts.Pressed), (panel.ActiveSelf, label.Text));
        behaviour.OnButtonReleased(button);
        Assert.Equal((false, VirtualButtonTexts.Released), (panel.ActiveSelf, label.Text));
        // Four calls give four lines: a repeated press is not filtered out, and a release without
        // a press is logged too.
        Assert.Equal(["Button released", "Button pressed", "Button pressed", "Button released"], log.Texts);
    }

    [Theory]
    [InlineData("ZazadBtn", 0)]
    [InlineData("ZazadBtn_2", 1)]
    [InlineData("ZazadBtn_3", 2)]
    [InlineData("ZazadBtn_4", 3)]
    public void Each_button_drives_only_its_own_panel(string button, int index)
    {
        using var world = CheckScene(out var log);
        world.Tracking.SetVirtualButton(button, pressed: true);
        Assert.Empty(log.Texts); // delivered at the frame boundary
        world.Frames(1);

        for (int i = 0; i < 4; i++)
        {
            // With "ZazadBtn_3" the index is 2, so only panel3 may be active and only label3 may
            // hold the pressed text; the other labels must still be empty.
            Assert.Equal(i == index, world.FindById(Panels[i])!.ActiveSelf);
            Assert.Equal(i == index ? VirtualButtonTexts.Pressed : "", world.Component<TextLabel>(Labels[i]).Text);
        }
        world.Tracking.SetVirtualButton(button, pressed: false);
        world.Frames(1);
        Assert.All(Panels, p => Assert.False(world.FindById(p)!.ActiveSelf));
        // Exactly two lines for one press and one release also shows that no other panel's
        // behaviour reacted.
        Assert.Equal(["Button pressed", "Button released"], log.Texts);
    }

    /// <summary>
    /// One slot left empty. The panel starts the opposite of what the operation makes it and the label
    /// reads "before", so each row shows which of the operation's steps ran before the empty slot
    /// stopped it: pressing shows the panel before it sets the text, releasing sets the text before
    /// it hides the panel. A stopped operation writes no line of its own.
    /// </summary>
    [Theory]
    [InlineData("textObj", true, true, "before")]                           // shown, then stopped at the text
    [InlineData("textObj", false, true, "before")]                          // stopped at the text: still shown
    [InlineData("panel", true, null, "before")]                             // stopped at once: no text
    [InlineData("panel", false, null, VirtualButtonTexts.Released)]         // the text, then stopped at hiding
    public void An_empty_slot_stops_an_operation_at_its_step_and_the_steps_before_it_stay_done(string emptySlot, bool press, bool? panelShown, string text)
    {
        // Holds the one slot that stays filled: an emptySlot of "panel" leaves just textObj in the
        // scene data, and "textObj" leaves just panel.
        string slots = emptySlot == "panel" ? """ "textObj": "#label" """ : """ "panel": "#panel" """;
        // In this raw string with two dollar signs, double braces insert a value and single braces
        // are plain JSON.
        using var world = RecognitionWorld.Load($$"""
            { "objects": [
              { "id": "vb", "name": "ZazadBtn", "components": [ { "type": "VirtualButton" } ] },
              { "id": "panel" }, { "id": "label", "components": [ { "type": "TextLabel", "fields": { "text": "before" } } ] },
              { "id": "b", "components": [ { "type": "vb_anim", "fields": { {{slots}} } } ] } ] }
            """, new RecognitionSettings(), out var log);
        world.Frames(1);
        // Without a panel the first-frame hook stops at hiding it, after both handlers are registered.
        Assert.Equal(emptySlot == "panel" ? ["null reference failure in vb_anim.first-frame hook"] : [], log.Errors.Select(e => e[..e.IndexOf(" on ")]));
        log.Clear();
        var panel = world.FindById("panel")!;
        panel.SetActive(!press);
        // A release has to follow a press to be a change of state, so the release rows press
        // first. That press fails at the same empty slot: it leaves the label at "before" and the
        // panel shown, and its log line is cleared below.
        if (!press) world.Tracking.SetVirtualButton("ZazadBtn", pressed: true);
        world.Frames(1);
        log.Clear();

        world.Tracking.SetVirtualButton("ZazadBtn", pressed: press);
        world.Frames(1);

        string operation = press ? "OnButtonPressed" : "OnButtonReleased";
        // Cuts each line at " on ", so only the failure and the operation's name are compared. The
        // list must hold exactly this line, which also rules out "Button pressed" or "Button
        // released".
        Assert.Equal([$"null reference failure in vb_anim.{operation}"], log.Texts.Select(e => e[..e.IndexOf(" on ")]));
        Assert.Equal(text, world.Component<TextLabel>("label").Text);
        // The rows with an empty panel slot pass null here, because the behaviour then has no link
        // to the panel object and its state says nothing about the operation.
        if (panelShown is { } shown) Assert.Equal(shown, panel.ActiveSelf);
    }

    [Fact]
    public void An_inactive_button_object_is_not_found_and_its_panel_is_not_hidden()
    {
        using var world = RecognitionWorld.Load("""
            { "objects": [
              { "id": "vb", "name": "ZazadBtn_3", "active": false, "components": [ { "type": "VirtualButton" } ] },
              { "id": "panel" }, { "id": "label", "components": [ { "type": "TextLabel" } ] },
              { "id": "b", "components": [ { "type": "vb_anim3", "fields": { "panel": "#panel", "textObj": "#label" } } ] } ] }
            """, new RecognitionSettings(), out var log);
        world.Frames(1);

        // The first-frame hook stops at the button it cannot find, before it reaches the step that
        // hides the panel, so the panel is still active below.
        Assert.Single(log.Errors, e => e.StartsWith("null reference failure in vb_anim3.first-frame hook"));
        Assert.True(world.FindById("panel")!.ActiveSelf);
        // Activating the button afterwards does not repeat the first-frame hook, so no handler is
        // registered and the press goes unlogged.
        world.FindById("vb")!.SetActive(true);
        world.Tracking.SetVirtualButton("ZazadBtn_3", pressed: true);
        world.Frames(1);
        Assert.DoesNotContain("Button pressed", log.Texts);
    }

    [Fact]
    public async Task The_pointer_held_over_a_buttons_area_on_the_tracked_target_presses_it_and_lifting_or_leaving_releases_it()
    {
        // Declared before the world, so it is disposed after it and the service outlives the world
        // that uses it.
        await using var service = await LoopbackService.StartAsync();
        using var world = RecognitionWorld.LoadCheckScene(service.Settings(), out var log);
        var camera = world.FindById("camera")!.Transform;
        // This pose must bring the printed target into view; the IsSeen check below confirms it
        // before any pointer position is worked out.
        camera.LocalPosition = new Vector3(0.1f, 0.5f, 0.05f);
        camera.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        world.Frames(4);
        Assert.True(world.Component<ImageTarget>("image-target").IsSeen);

        var printed = world.Component<PrintedTarget>("printed-target");
        var region = printed.Region("ZazadBtn_4")!.Value;
        var cam = world.MainCamera!;
        // Takes the centre of the button's region on the picture and projects it to camera pixels.
        // It depends on the camera pose, so it has to be computed after the camera is placed.
        Vector2 over = TargetView.ToPixels(cam, printed.PointOnPicture(region.X + region.Width / 2, region.Y + region.Height / 2));
        Vector2 elsewhere = TargetView.ToPixels(cam, printed.PointOnPicture(0.5f, 0.5f));
        log.Clear();

        // The pointer goes down away from the button and stays down until ReleasePointer, so the
        // first presses and releases come from movement alone.
        world.Input.MovePointer(elsewhere);
        world.Input.PressPointer();
        world.Frames(2);
        Assert.Empty(log.Texts); // held, but over no button
        world.Input.MovePointer(over);
        world.Frames(2);
        Assert.True(world.FindById("panel4")!.ActiveSelf);
        world.Input.MovePointer(elsewhere);
        world.Frames(2);
        world.Input.MovePointer(over);
        world.Frames(2);
        world.Input.ReleasePointer();
        world.Frames(2);

        Assert.False(world.FindById("panel4")!.ActiveSelf);
        // The lines follow the pointer: onto the button, off it, onto it again, then lifted while
        // still over it.
        Assert.Equal(["Button pressed", "Button released", "Button pressed", "Button released"], log.Texts);
        // The other panels' button areas were never touched; panel1 stands for them.
        Assert.False(world.FindById("panel1")!.ActiveSelf);
    }
}
