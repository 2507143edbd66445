using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>Screens that share a place replace each other: opening one puts away those it would cover.</summary>
public sealed class LayoutScreenTests
{
    // Page A is put away by its switcher's close operation, page B (over A) and page C (elsewhere)
    // have no close operation of their own, and the set of buttons D is a screen without a panel.
    private const string Pages = """
        { "name": "screens", "objects": [
          { "id": "switch", "components": [ { "type": "emfanisi_koumpion_rythmiseon", "fields": { "panel_rythm": "#a" } } ] },
          { "id": "a", "components": [
              { "type": "Panel", "fields": { "rect": [0, 0, 300, 200] } },
              { "type": "Screen", "fields": { "onClose": [ { "target": "#switch", "component": "emfanisi_koumpion_rythmiseon", "method": "OnButtonReleased" } ] } } ] },
          { "id": "b", "components": [ { "type": "Panel", "fields": { "rect": [200, 100, 300, 200] } }, { "type": "Screen" } ] },
          { "id": "c", "components": [ { "type": "Panel", "fields": { "rect": [900, 0, 300, 200] } }, { "type": "Screen" } ] },
          { "id": "d", "components": [ { "type": "Screen" } ], "children": [
              { "id": "d1", "components": [ { "type": "Button", "fields": { "rect": [0, 400, 100, 40] } } ] },
              { "id": "d2", "active": false, "components": [ { "type": "Button", "fields": { "rect": [450, 250, 100, 40] } } ] } ] }
        ] }
        """;

    [Fact]
    public void Making_room_puts_away_every_shown_screen_it_overlaps_through_its_own_close_and_leaves_the_others()
    {
        using var world = TestWorld.Load(Pages, out var log);
        world.Frames(1); // the switcher's first frame hides page A
        world.FindById("a")!.SetActive(true);
        var b = world.FindById("b")!.GetComponent<Screen>()!;

        b.MakeRoom();

        Assert.False(world.FindById("a")!.ActiveInHierarchy);
        Assert.Contains("Button released", log.Texts);
        Assert.False(world.FindById("b")!.ActiveInHierarchy);
        Assert.True(world.FindById("c")!.ActiveInHierarchy);
        // D's hidden button reaches into B's area, so D counts as overlapping: it is hidden as a whole.
        Assert.False(world.FindById("d")!.ActiveInHierarchy);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_screen_with_nothing_shown_is_left_alone_and_its_close_is_not_called()
    {
        using var world = TestWorld.Load(Pages, out var log);
        world.Frames(1);
        int lines = log.Texts.Count();
        var c = world.FindById("c")!.GetComponent<Screen>()!;
        Assert.False(world.FindById("a")!.GetComponent<Screen>()!.IsShown);

        world.FindById("b")!.GetComponent<Screen>()!.MakeRoom();
        c.Close();

        Assert.Equal(lines, log.Texts.Count());
        Assert.False(c.IsShown);
        Assert.Equal(new Rect(0, 250, 550, 190), world.FindById("d")!.GetComponent<Screen>()!.Area());
    }
}
