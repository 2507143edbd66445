/*
 * Runs TextInfoButon and LevelLoader, which the step-table tests leave out, in small JSON scenes
 * loaded through `TestWorld`. Each test advances frames first, so that the first-frame hooks have
 * had their turn, then clicks a scene button and reads flags, listeners or the log. The cases with
 * an empty slot are made by cutting the field out of the scene text.
 */
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Interface;

/// <summary>The two interface behaviours with logic of their own: the page that tests its slot, and the assembly button's listener.</summary>
public sealed class OwnLogicTests
{
    private const string TextInfoScene = """
        {"objects": [
          {"id": "info", "components": [{"type": "TextInfoButon", "fields": {"Panel": "#page"}}]},
          {"id": "page", "active": false},
          {"id": "open", "components": [{"type": "Button", "fields": {"onClick": [{"target": "#info", "component": "TextInfoButon", "method": "OpenPanel"}]}}]}
        ]}
        """;

    [Fact]
    public void The_text_page_is_left_as_the_scene_gave_it_until_opened_and_never_hidden()
    {
        var world = TestWorld.Load(TextInfoScene, out var log);
        var page = world.FindById("page")!;
        world.Frames(2);
        Assert.False(page.ActiveSelf);

        // The second click shows that a repeat keeps the page shown rather than toggling it.
        world.FindById("open")!.GetComponent<Button>()!.Click();
        world.FindById("open")!.GetComponent<Button>()!.Click();
        Assert.True(page.ActiveSelf);
        Assert.Empty(log.Texts);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("destroyed")]
    public void The_text_page_without_a_live_object_does_nothing_and_reports_nothing(string how)
    {
        // The fragment must match the scene text character for character: when it is not found,
        // `Replace` returns the text unchanged and the "empty" case would run with a live page.
        var world = TestWorld.Load(how == "empty" ? TextInfoScene.Replace("\"fields\": {\"Panel\": \"#page\"}", "\"fields\": {}") : TextInfoScene, out var log);
        world.Frames(1);
        if (how == "destroyed")
        {
            // Unlike the "empty" case, the slot was filled at load and loses its object
            // afterwards. The frame that follows separates the destruction from the click.
            world.Destroy(world.FindById("page")!);
            world.Frames(1);
        }
        world.FindById("open")!.GetComponent<Button>()!.Click();
        Assert.Empty(log.Texts);
    }

    private const string AssemblyButtonScene = """
        {"objects": [
          {"id": "loader", "components": [{"type": "LevelLoader", "fields": {"Sinarmologisi_Button": "#assembly"}}]},
          {"id": "menu", "components": [{"type": "emfanisi_menu", "fields": {"koumpi_1": "#k1", "koumpi_2": "#k2", "koumpi_3": "#k3"}}]},
          {"id": "k1"}, {"id": "k2"}, {"id": "k3"},
          {"id": "assembly", "components": [{"type": "Button", "fields": {"onClick": [{"target": "#menu", "component": "emfanisi_menu", "method": "OpenPanel"}]}}]}
        ]}
        """;

    [Fact]
    public void Each_click_of_the_assembly_button_logs_once_after_the_bound_operations()
    {
        var world = TestWorld.Load(AssemblyButtonScene, out var log);
        var button = world.FindById("assembly")!.GetComponent<Button>()!;
        world.Frames(3);
        // A count of 1 after three frames shows that the listener is added once, not on each
        // frame. The count leaves out operations bound in the scene data: the test below reads 0
        // with the same binding in place.
        Assert.Equal(1, button.OnClick.ListenerCount);

        button.Click();
        button.Click();
        Assert.Equal(["Button pressed", "You have clicked the button!", "Button pressed", "You have clicked the button!"], log.Texts);
    }

    [Fact]
    public void Without_its_button_the_assembly_loader_fails_on_its_first_frame_and_adds_no_listener()
    {
        // Only the loader's field goes; the button keeps its binding to emfanisi_menu.
        var world = TestWorld.Load(AssemblyButtonScene.Replace("\"Sinarmologisi_Button\": \"#assembly\"", ""), out var log);
        world.Frames(2);
        // Two frames have passed, so a single error also shows that the failed hook is not run
        // again.
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("null reference failure in LevelLoader", error);

        var button = world.FindById("assembly")!.GetComponent<Button>()!;
        Assert.Equal(0, button.OnClick.ListenerCount);
        button.Click();
        // The bound emfanisi_menu operation may still log its own line, so only the listener's
        // text is ruled out.
        Assert.DoesNotContain("You have clicked the button!", log.Texts);
    }
}
