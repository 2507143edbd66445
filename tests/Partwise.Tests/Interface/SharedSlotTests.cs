/*
 * Checks what becomes of an object that several slots refer to, within one class or across two.
 * The theory puts one slot's object into a second slot through `SwitcherScene`; the facts build a
 * JSON scene with `TwoSwitchers`, where slots of equal name share an object, and press its
 * per-operation buttons through `Click`. The results rest on the order of assignments. The first
 * frame has to run before the clicks, because it sets the same flags.
 */
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Interface;

/// <summary>Where the scene data puts one object into several slots, the later assignment decides.</summary>
public sealed class SharedSlotTests
{
    /// <summary>
    /// Each row gives a slot, the slot that shares its object, and the final flag. OpenPanel of
    /// play_1_2 turns Panel_2 on, then Panel_1 off, so the object ends hidden; play_1_1 turns
    /// vima_0 off, then vima_1 on, and ends shown. Swapping those two assignments in a behaviour
    /// flips the result here, though with separate objects the flags would come out the same.
    /// </summary>
    [Theory]
    [InlineData("emfanisi_koumpion", "OpenPanel", "koumpi_5", "Bkoumpi_5", false)]
    [InlineData("B_emfanisi_koumpion", "OpenPanel", "koumpi_5", "Bkoumpi_5", false)]
    [InlineData("play_1_2", "OpenPanel", "Panel_1", "Panel_2", false)]
    [InlineData("play_1_3", "OpenPanel", "Panel_1", "Panel_2", false)]
    [InlineData("p1lay_1_2", "OpenPanel", "Panel_1", "Panel_2", false)]
    [InlineData("p1lay_1_3", "OpenPanel", "Panel_1", "Panel_2", false)]
    [InlineData("play_1_1", "OpenPanel", "vima_0", "vima_1", true)]
    [InlineData("play_1_4", "OpenPanel", "vima_4", "vima_5", true)]
    [InlineData("play_1_10", "OpenPanel", "vima_5", "vima_6", true)]
    [InlineData("play_2_5", "OpenPanel", "vima_0", "vima_1", true)]
    [InlineData("play_1_2", "OnButtonReleased", "Panel_1", "Panel_2", false)]
    [InlineData("play_2_1", "OnButtonReleased", "vima_0", "vima_1", false)]
    [InlineData("epilogi_sxediou_2", "sxedio_2_Pressed", "vimata_1", "vimata_2", false)]
    [InlineData("epilogi_sxediou", "sxedio_1_Pressed", "vimata_1", "vimata_2", false)]
    [InlineData("epilogi_1ou_sxediou", "sxedio_1_Pressed", "vimata_1", "vimata_2", false)]
    [InlineData("koumpia_hxou_emfanisi_apengopoisi", "kleise_xronometro", "Stopwatch_close", "Stopwatch_open", true)]
    public void One_object_in_two_slots_ends_as_the_later_assignment_says(string name, string op, string slot, string alsoIn, bool shown)
    {
        // The key is the slot that gets the borrowed object and the value names its source: for
        // play_1_2, Panel_2 receives the object of Panel_1.
        var scene = SwitcherScene.Load(Expected.Class(name), fill: new Dictionary<string, string?> { [alsoIn] = slot });
        scene.FirstFrame();
        scene.Click(op);
        Assert.Equal(shown, scene.Shown(slot));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void An_opener_and_a_closer_on_the_same_three_buttons_move_them_between_their_states()
    {
        var world = TestWorld.Load(TwoSwitchers("emfanisi_menu", "kleisimo_menu", "koumpi_1", "koumpi_2", "koumpi_3"), out var log);
        bool[] Flags() => [.. new[] { "koumpi_1", "koumpi_2", "koumpi_3" }.Select(id => world.FindById(id)!.ActiveSelf)];

        // Both classes expect the same first frame, so this state does not depend on which hook
        // runs first.
        world.Frames(1);
        Assert.Equal([false, false, true], Flags());
        Click(world, "emfanisi_menu", "OpenPanel");
        Assert.Equal([true, true, false], Flags());
        Click(world, "kleisimo_menu", "OpenPanel");
        Assert.Equal([false, false, true], Flags());
        // The closer's release sets all three buttons, to a state that neither first frame gives:
        // koumpi_1 on beside koumpi_3.
        Click(world, "kleisimo_menu", "OnButtonReleased");
        Assert.Equal([true, false, true], Flags());
        Assert.Equal(["Button pressed", "Button pressed", "Button released"], log.Texts);
    }

    [Fact]
    public void Two_settings_behaviours_on_one_panel_leave_it_as_the_later_operation_says()
    {
        // Both classes have panel_rythm; the other five slots belong to the second class alone.
        var world = TestWorld.Load(TwoSwitchers("emfanisi_koumpion_rythmiseon", "koumpia_hxou_emfanisi_apengopoisi",
            "panel_rythm", "hxos", "Stopwatch_close", "Stopwatch_open", "ekpaideytis_close", "ekpaideytis_open"), out _);
        var panel = world.FindById("panel_rythm")!;

        world.Frames(1);
        Assert.False(panel.ActiveSelf);
        // This shows the panel and hides hxos. The release that follows comes from the other
        // class, which hides the panel but has no slot through which to bring hxos back.
        Click(world, "koumpia_hxou_emfanisi_apengopoisi", "OpenPanel_kleisimo_hxou");
        Click(world, "emfanisi_koumpion_rythmiseon", "OnButtonReleased");
        Assert.False(panel.ActiveSelf);
        Click(world, "emfanisi_koumpion_rythmiseon", "OpenPanel");
        Assert.True(panel.ActiveSelf);
        Assert.False(world.FindById("hxos")!.ActiveSelf); // the sound button stays as the sound pair left it
    }

    /// <summary>
    /// Button ids have the form behaviour.operation, as `TwoSwitchers` writes them, so only the
    /// operations of the two classes passed to it can be clicked.
    /// </summary>
    private static void Click(Partwise.Host.World world, string behaviour, string op) =>
        world.FindById($"{behaviour}.{op}")!.GetComponent<Button>()!.Click();

    /// <summary>Two behaviours whose slots of the same name hold the same objects, and a button per operation.</summary>
    private static string TwoSwitchers(string first, string second, params string[] slots)
    {
        // The property names of the anonymous types become the JSON keys, so renaming id, fields
        // or onClick changes the scene that is loaded.
        var objects = new List<object>();
        foreach (var cls in new[] { first, second })
        {
            var c = Expected.Class(cls);
            // A slot of the class that is missing from `slots` gets no field. The reference is
            // built from the slot name alone, which is how the two classes reach one object:
            // panel_rythm becomes #panel_rythm in both.
            var fields = c.Slots.Where(slots.Contains).ToDictionary(s => s, s => "#" + s);
            objects.Add(new { id = cls, components = new[] { new { type = cls, fields } } });
            objects.AddRange(c.PublicOperations().Select(op => new
            {
                id = $"{cls}.{op}",
                components = new[] { new { type = "Button", fields = new { onClick = new[] { new { target = "#" + cls, component = cls, method = op } } } } },
            }));
        }
        // The slot objects are added once, after the loop; inside it, a shared slot would yield
        // two objects with one id.
        objects.AddRange(slots.Select(s => new { id = s }));
        return System.Text.Json.JsonSerializer.Serialize(new { objects });
    }
}
