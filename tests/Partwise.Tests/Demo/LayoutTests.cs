using Partwise.Desktop.Rendering;
using Partwise.Desktop.Runs;
using Partwise.Host.Running;
using Partwise.Host.Widgets;
using Partwise.Host;
using Partwise.Tests.Support;

namespace Partwise.Tests.Demo;

/// <summary>
/// The demo's screens at every frame of a trainee's walk: nothing that takes the pointer lies over
/// something else that does, and every text fits its box in the window's font.
/// </summary>
public sealed class LayoutTests
{
    private static FontMetrics Font() =>
        FontMetrics.OfWindowFont() ?? throw new InvalidOperationException(
            "no font with Greek letters found through fontconfig (fc-match): the layout is measured in the window's font");

    /// <summary>Runs a scene with a script in one interface language, looking at the layout after every frame.</summary>
    private static IReadOnlyCollection<string> Walk(string scene, Language language, Script script, int frames, Action<World, LayoutCheck>? after = null)
    {
        using var stop = new StopSignal();
        using var session = Session.Open(new RunSettings { Scene = scene, Content = Repo.Content, Quiet = true, Stop = stop }, headless: true, out string? error);
        Assert.True(session is not null, error);
        var world = session.World;
        world.Language.Set(language);
        var prepared = script.Prepare(world);
        var check = new LayoutCheck(Font());
        world.DeltaTime = 1f / 60f;
        for (int frame = 1; frame <= frames && !world.QuitRequested; frame++)
        {
            prepared.ApplyBefore(frame);
            world.Step();
            check.Look(world, $"{scene} ({language}) frame {frame}");
        }
        after?.Invoke(world, check);
        return check.Findings;
    }

    /// <summary>
    /// Presses every button a trainee can see, one at a time in scene order, until none is left that
    /// has not been pressed (those that leave the scene or quit aside), looking after each.
    /// </summary>
    private static void PressEveryButton(World world, LayoutCheck check)
    {
        // Compares by reference, so two buttons with equal content still count as two.
        var pressed = new HashSet<Button>(ReferenceEqualityComparer.Instance);
        var shown = new List<Widget>();
        var collector = new ShownWidgets();
        while (true)
        {
            // Collected afresh each round, since a press may show or hide other buttons; one that
            // appears late is still pressed.
            collector.Collect(world, shown);
            var next = shown.OfType<Button>().FirstOrDefault(b => !pressed.Contains(b) && !Leaves(b));
            if (next is null) return;
            pressed.Add(next);
            // The three calls stand for one full pointer click; the step after them lets the scene
            // react before the layout is looked at.
            next.Press();
            next.Release();
            next.Click();
            world.Step();
            check.Look(world, $"after pressing {next.SceneObject.Id}");
        }
    }

    /// <summary>
    /// One such binding is enough to leave the button out, whatever else it is bound to; a button
    /// without bindings is pressed.
    /// </summary>
    private static bool Leaves(Button b) =>
        b.ClickBindings.Any(c => c.Method.Name is "ChangeScene" or "CloseAppButton");

    /// <summary>
    /// Both languages (the default, where a text that does not fit shows one of them) and English.
    /// Greek alone is longer than the small window's bars hold at the least text size (see README).
    /// </summary>
    public static TheoryData<Language> Languages => [Language.Both, Language.English];

    private static void AssertNone(IReadOnlyCollection<string> findings) =>
        Assert.True(findings.Count == 0, $"{findings.Count} layout findings:\n" + string.Join("\n", findings));

    [Fact]
    public void The_check_finds_widgets_over_each_other_and_text_too_big_for_its_box_in_window_pixels()
    {
        using var world = TestWorld.Load("""
            { "name": "layout-fixture", "objects": [
              { "id": "panel", "components": [ { "type": "Panel", "fields": { "rect": [0, 0, 400, 200] } } ], "children": [
                { "id": "inside", "components": [ { "type": "Button", "fields": { "rect": [10, 10, 200, 40], "label": "OK" } } ] },
                { "id": "wide", "components": [ { "type": "Button", "fields": { "rect": [10, 60, 40, 40], "label": "Αντικατάσταση / Replacement" } } ] },
                { "id": "tall", "components": [ { "type": "TextLabel", "fields": { "rect": [10, 110, 120, 30], "size": 20,
                  "text": "Τρεις λέξεις εδώ που δεν χωρούν σε μία γραμμή" } } ] },
                { "id": "small", "components": [ { "type": "TextLabel", "fields": { "rect": [10, 150, 100, 20], "size": 14, "text": "Μικρό κείμενο" } } ] },
                { "id": "fits", "components": [ { "type": "TextLabel", "fields": { "rect": [150, 150, 240, 40], "size": 20, "text": "Χωράει / Fits" } } ] }
              ] },
              { "id": "over", "components": [ { "type": "Button", "fields": { "rect": [300, 150, 200, 100], "label": "Over" } } ] },
              { "id": "note", "components": [ { "type": "TextLabel", "fields": { "rect": [0, 0, 500, 30], "text": "a label lets presses through" } } ] }
            ] }
            """, out _);
        var check = new LayoutCheck(Font());
        world.Frames(1);
        check.Look(world, "frame 1");

        var findings = check.Findings.ToList();
        string[] Sizes(string id) => [.. LayoutCheck.WindowSizes.Select(s => $"{s.X}×{s.Y}")
            .Where(at => findings.Any(f => f.StartsWith($"frame 1: at {at} label {id} ", StringComparison.Ordinal)))];
        // A word wider than its button in either language, at every size.
        Assert.Equal(4, Sizes("wide").Length);
        // Fits the canvas at 14, but in the two small windows it is drawn at 12 pixels in a box half its width or less.
        Assert.Equal(["640×360", "800×600"], Sizes("small"));
        Assert.Contains("640×360", Sizes("tall"));
        Assert.Contains(findings, f => f.StartsWith("frame 1: at 640×360 label tall (panel/tall): text ", StringComparison.Ordinal) && f.Contains("at 12 px in a box 60×15"));
        Assert.Empty(Sizes("fits"));
        Assert.Empty(Sizes("inside"));
        // The overlap, in every window size the interface is laid out for.
        Assert.Equal(LayoutCheck.WindowSizes.Length, findings.Count(f => f.EndsWith(" panel (panel) overlaps over (over)", StringComparison.Ordinal)));
        Assert.Contains("frame 1: at 640×360 panel (panel) overlaps over (over)", findings);
    }

    [Fact]
    public void The_measure_adds_the_fonts_advances_and_breaks_lines_as_the_window_does()
    {
        // At 1000 wide the text stays on one line, so doubling the size from 22 to 44 must double
        // both width and height. Taking 1 off the measured width then forces a break, and the
        // height becomes two lines.
        var check = new LayoutCheck(Font());
        var (w1, h1) = check.Extent("Έξοδος / Exit", 1000, 22, wrap: true);
        var (w2, h2) = check.Extent("Έξοδος / Exit", 1000, 44, wrap: true);
        Assert.Equal(2 * w1, w2, 0.01f);
        Assert.Equal(22 * TextLayout.LineSpacing, h1, 0.01f);
        Assert.Equal(2 * h1, h2, 0.01f);
        // Narrower than the whole text: two lines, each no wider than the whole.
        var (w3, h3) = check.Extent("Έξοδος / Exit", w1 - 1, 22, wrap: true);
        Assert.True(w3 < w1);
        Assert.Equal(2 * h1, h3, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_guided_tour_of_the_assembly_scene_keeps_every_screen_in_order(Language language)
    {
        var tour = Script.LoadFile(Path.Combine(Repo.Content, "scripts", "tour.json"));
        AssertNone(Walk("assembly", language, tour, 600));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_button_of_the_assembly_scene_pressed_in_turn_keeps_every_screen_in_order(Language language)
    {
        var found = Script.Parse("""{"frame": 2, "recognise": "ar1_target"}""", "found");
        AssertNone(Walk("assembly", language, found, 10, PressEveryButton));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_button_of_the_pump_scene_pressed_in_turn_keeps_every_screen_in_order(Language language)
    {
        var found = Script.Parse("""{"frame": 2, "recognise": "ar1_target"}""", "found");
        AssertNone(Walk("pump", language, found, 10, PressEveryButton));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_start_scene_keeps_every_screen_in_order(Language language)
    {
        var walk = Script.Parse("""
            {"frame": 10, "recognise": "ar1_target"}
            {"frame": 20, "click": "#settings"}
            {"frame": 30, "click": "#settings-close"}
            """, "start walk");
        AssertNone(Walk("start", language, walk, 40));
    }
}
