/*
 * Opens the assembly scene in a headless session, presses its buttons by id and checks which
 * objects are active afterwards. xUnit creates a new instance for each test case, so every case
 * starts from a freshly opened session, which Dispose closes. Click steps the world after each
 * button, and Shown, ShownOf and ShownPages then read the result. Two tests work differently: one
 * follows a projectile through the camera's view, the other scans labels and buttons for Greek
 * text without English.
 */
using System.Text.RegularExpressions;
using Partwise.Desktop.Runs;
using Partwise.Host.Input;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Host;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>
/// The assembly scene's controls do what their labels say, a page opened over another replaces it,
/// and every text a trainee reads is in Greek and in English.
/// </summary>
public sealed partial class LayoutControlsTests : IDisposable
{
    private readonly StopSignal _stop = new();
    private readonly Session _session;
    private World World => _session.World;

    public LayoutControlsTests()
    {
        // A scene that fails to open yields null and a reason; throwing here reports that reason
        // instead of a null reference in a later test.
        _session = Session.Open(new RunSettings { Scene = "assembly", Content = Repo.Content, Quiet = true, Stop = _stop }, headless: true, out string? error)
            ?? throw new InvalidOperationException(error);
        // A fixed step turns frame counts into times: 120 frames are 2 seconds, 30 are half a
        // second.
        World.DeltaTime = 1f / 60f;
        World.Frames(2);
    }

    public void Dispose()
    {
        // The session was opened with the stop signal in its settings, so the signal has to
        // outlive it.
        _session.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// Presses the buttons in the order given. Button.Click is called directly, without a pointer,
    /// so the activity check is what keeps a test from using a button that is not shown. The frame
    /// after each click lets its effect settle before the next id is checked, as when one button
    /// opens the page holding the next.
    /// </summary>
    private void Click(params string[] ids)
    {
        foreach (var id in ids)
        {
            var button = World.FindById(id)!.GetComponent<Button>()!;
            Assert.True(button.SceneObject.ActiveInHierarchy, $"{id} is not on screen to be pressed");
            button.Click();
            World.Frames(1);
        }
    }

    private bool Shown(string id) => World.FindById(id)!.ActiveInHierarchy;

    /// <summary>
    /// Returns ids rather than a count, so a failed comparison names the extra or missing object:
    /// "plan-a-step-" with "-detail" picks out plan-a-step-2-detail but not plan-a-step-2-card.
    /// </summary>
    private string[] ShownOf(string prefix, string suffix) =>
        [.. World.Objects.Where(o => o.Id.StartsWith(prefix, StringComparison.Ordinal) && o.Id.EndsWith(suffix, StringComparison.Ordinal) && o.ActiveInHierarchy).Select(o => o.Id)];

    [Fact]
    public void Opening_an_earlier_step_on_a_later_one_shows_that_step_alone()
    {
        Click("bar-bkoumpi-9-7", "plan-a-choose", "plan-a-first-step", "plan-a-step-1-next");
        Assert.Equal(["plan-a-step-2-detail"], ShownOf("plan-a-step-", "-detail"));

        Click("plan-a-step-1-card");

        Assert.Equal(["plan-a-step-1-detail"], ShownOf("plan-a-step-", "-detail"));
        Assert.True(Shown("plan-a-step-2-card"), "the step put away shows its card again");
    }

    /// <summary>The information pages on screen.</summary>
    private string[] ShownPages() =>
        [.. World.FindById("info-pages")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveInHierarchy).Select(o => o.Id)];

    /// <summary>
    /// The whole list of shown pages is compared each time, so an earlier page left open underneath
    /// fails the test too.
    /// </summary>
    [Fact]
    public void Each_lights_page_replaces_the_one_before_and_closing_it_brings_none_back()
    {
        Click("bar-bkoumpi-9-6", "page-lights-red");
        Assert.Equal(["page-panel-7-2"], ShownPages());

        Click("bar-bkoumpi-9-6", "page-lights-blue");
        Assert.Equal(["page-panel-7-2-k"], ShownPages());

        Click("page-panel-7-2-k-close");
        Assert.Equal([], ShownPages());
    }

    [Fact]
    public void Help_opens_the_help_page_and_stays_in_the_top_bar_after_the_topics_are_hidden()
    {
        Click("btn-help");
        Assert.True(Shown("page-panel-1o"));
        Assert.False(Shown("page-panel-2"), "help is not the tools page");

        Click("bar-bkoumpi-7", "bar-bkoumpi-8");
        Assert.True(Shown("btn-help"));
    }

    [Fact]
    public void Hiding_the_stopwatch_hides_its_time_and_showing_it_again_finds_it_still_counting()
    {
        Click("btn-sound", "settings-stopwatch-close");
        Assert.False(Shown("stopwatch-text"));
        // The label is inactive at this point, but FindById still finds it and its last text can
        // be read.
        string before = World.FindById("stopwatch-text")!.GetComponent<TextLabel>()!.Text;

        World.Frames(120);
        Click("settings-stopwatch-open");

        Assert.True(Shown("stopwatch-text"));
        // A different text after 2 hidden seconds shows that hiding the label did not pause the
        // count.
        Assert.NotEqual(before, World.FindById("stopwatch-text")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_sound_button_is_still_there_after_the_settings_it_opened_are_closed()
    {
        Click("btn-sound");
        Assert.True(Shown("settings-panel"));
        Click("settings-close");
        Assert.True(Shown("btn-sound"));
    }

    [Fact]
    public void The_about_button_of_a_part_opens_that_parts_page()
    {
        Click("list-open", "list-object-8", "object-8-any");
        Assert.True(Shown("page-panel-6-1"), "the fan's panel opens the fan's page");
    }

    [Fact]
    public void Space_fires_a_projectile_the_default_view_shows()
    {
        // The button is held for one frame only, and Single below then demands exactly one
        // projectile.
        World.Input.SetButton(InputState.Fire1, true);
        World.Frames(1);
        World.Input.SetButton(InputState.Fire1, false);
        var projectile = World.Objects.Single(o => o.Name == "Projectile");
        var camera = World.MainCamera!;
        int seen = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            var v = camera.WorldToViewportPoint(projectile.Transform.Position);
            // Viewport X and Y run from 0 to 1 across the view, and a positive Z lies in front of
            // the camera. The first sample is taken before the loop steps a frame, so it shows the
            // projectile as the firing frame left it.
            if (v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1 && projectile.Transform.Position.Y > 0) seen++;
            World.Frames(1);
        }
        Assert.True(seen >= 10, $"the projectile was in view above the desk in {seen} of 30 frames");
    }

    /// <summary>
    /// One character of the Greek block is enough to match, so a mixed text matches both this and
    /// Latin.
    /// </summary>
    [GeneratedRegex(@"\p{IsGreek}")]
    private static partial Regex Greek();

    [GeneratedRegex(@"[A-Za-z]")]
    private static partial Regex Latin();

    [Theory]
    [InlineData("start")]
    [InlineData("assembly")]
    public void Every_text_with_greek_has_english_beside_it(string scene)
    {
        // The assembly case reuses the session's world; the start scene gets a world of its own,
        // which this test must dispose.
        var world = scene == "assembly" ? World : TestWorld.Load(File.ReadAllText(Path.Combine(Repo.Content, "scenes", "start.scene.json")), out _);
        // Activity is not checked, so texts on hidden pages are scanned as well.
        var texts = world.Objects.SelectMany(o => o.Components).Select(c => (c, Text: c switch
        {
            TextLabel l => l.Text,
            Button b => b.Label,
            _ => null,
        })).Where(t => t.Text is not null).ToList();
        // A Greek line may have its English on a label of its own beside it (a step's title and its translation).
        bool EnglishBeside(Component c) => c.SceneObject.Transform.Parent is { } p
            && p.Children.Any(s => s.SceneObject.GetComponent<TextLabel>() is { } l && Latin().IsMatch(l.Text) && !Greek().IsMatch(l.Text));
        // A text passes if it holds any Latin letter itself, or if a label under the same parent
        // has Latin letters and no Greek. A bilingual neighbour does not count, since its English
        // belongs to its own Greek.
        var greekOnly = texts.Where(t => Greek().IsMatch(t.Text!) && !Latin().IsMatch(t.Text!) && !EnglishBeside(t.c))
            .Select(t => $"{t.c.SceneObject.Id}: {t.Text}").ToList();
        Assert.True(greekOnly.Count == 0, "Greek only:\n" + string.Join("\n", greekOnly));
        // The session owns the assembly world, so only the separately loaded one is disposed here.
        if (scene != "assembly") world.Dispose();
    }
}
