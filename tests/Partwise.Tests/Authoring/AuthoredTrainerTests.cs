/*
 * Checks trainer sources from the text up to a running scene. The first two tests edit the small
 * source, pass it to TrainerScene.Render with the component registry, and look at either the
 * refusal or the step view of the loaded world. The other two go through the author command. One
 * compares the committed pump scene with its source and then plays a scripted tour headless,
 * judging it by exit code, log and dumped state. The other makes a new trainer in a temporary
 * content folder and loads the scene written there.
 */
using System.Text.Json;
using Partwise.Desktop;
using Partwise.Desktop.Commands;
using Partwise.Host.Authoring;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

/// <summary>What author checks in the scene it makes, and the trainers made of the generic pieces.</summary>
public sealed class AuthoredTrainerTests
{
    /// <summary>
    /// A row holds a text of the small source, what replaces it, and how the refusal must begin
    /// after the file name. Places count from zero, so plans[0].steps[1] is the second step of the
    /// first plan. The last row stops at the place, which leaves the wording after it open.
    /// </summary>
    [Theory]
    [InlineData("\"player\": \"play_1_2\"", "\"player\": \"p1lay_1_4\"", "plans[0].steps[1].player: unknown component type 'p1lay_1_4'")]
    [InlineData("\"panels\": [\"Panel_1\", \"Panel_2\"]", "\"panels\": [\"vima_0\", \"Panel_2\"]", "plans[0].steps[1].panels: play_1_2 has no field 'vima_0'")]
    [InlineData("\"frameCamera\": true", "\"frameCamera\": true, \"duration\": 0", "plans[0].steps[0].view.duration: StepView.duration: a step's duration is above 0")]
    [InlineData("\"how\": {\"el\": \"Δύο βίδες.\"}", "\"how\": \"Δύο βίδες.\"", "plans[0].steps[1].how: is a single text; a text shown to the trainee is {\"el\"")]
    [InlineData("\"player\": \"play_1_2\"", "\"player\": \"play_1_1\"", "plans[0].steps[1].player: the player 'play_1_1' already shows plans[0].steps[0]")]
    [InlineData("\"frameCamera\": true", "\"frameCamera\": true, \"move\": \"Away\"", "plans[0].steps[0].view")]
    public void A_source_whose_scene_would_be_refused_is_refused_at_its_place(string original, string replacement, string expected)
    {
        // The original text must be present before the cut: without it IndexOf gives -1 and the
        // slice throws a range error that says nothing about the row at fault.
        string text = SmallSource.Text();
        Assert.Contains(original, text, StringComparison.Ordinal);
        int at = text.IndexOf(original, StringComparison.Ordinal);
        string bad = text[..at] + replacement + text[(at + original.Length)..];
        var error = Assert.Throws<TrainerSourceException>(() => TrainerScene.Render(bad, "small.trainer.json", ScenesCommand.Registry()));
        // StartsWith rather than Contains, so that the file and the place come first in the
        // message, ahead of the explanation.
        Assert.StartsWith("small.trainer.json: " + expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_view_sets_every_field_of_its_step_view_but_the_page()
    {
        // The fields come from the component: a field the generator dropped would leave its default here.
        string text = SmallSource.Text().Replace("\"frameCamera\": true", "\"frameCamera\": true, \"highlight\": \"#102030FF\", \"move\": \"Out\", \"duration\": 2.5", StringComparison.Ordinal);
        // The registry is what lets a source's fields be checked against the real components; the
        // rendered text is then loaded, so the values below have passed through both the generator
        // and the loader.
        var scene = TrainerScene.Render(text, "small.trainer.json", ScenesCommand.Registry());
        using var world = TestWorld.Load(scene.Text, out _);
        var view = world.FindById("plan-a-step-1-detail")!.GetComponent<StepView>()!;
        Assert.Equal(Rgba.TryParseHex("#102030FF", out var colour) ? colour : default, view.Highlight);
        // 2.5 has an exact binary form, so the float can be compared for equality without a
        // tolerance.
        Assert.Equal((StepMove.Out, 2.5f, true), (view.Move, view.Duration, view.FrameCamera));
        Assert.Equal("small", scene.Name);
        Assert.DoesNotContain("page", StepWiring.ViewFields);
        Assert.Contains("highlight", StepWiring.ViewFields);
    }

    [Fact]
    public void The_committed_pump_scene_is_what_its_source_gives_and_its_whole_tour_runs()
    {
        var source = new FileInfo(Path.Combine(Repo.Content, "trainers", "pump.trainer.json"));
        // With check the command compares and reports by exit code: 0 when the scene is current, 1
        // when it is stale. A failure here means the pump scene must be made again from its
        // source.
        Assert.Equal(0, AuthorCommand.Run(source, null, check: true));

        string dir = Directory.CreateTempSubdirectory("partwise-pump-").FullName;
        string log = Path.Combine(dir, "log.jsonl"), dump = Path.Combine(dir, "dump.json");
        // The program runs in this process and returns before the log and dump are read. The run
        // has 240 frames, so a tour made longer in the script needs a larger count, or plan B will
        // not be finished in the dump.
        int code = Program.Main(["run", "pump", "--headless", "--frames", "240", "--quiet", "--content", Repo.Content,
            "--script", Path.Combine(Repo.Content, "scripts", "pump-tour.json"), "--log", log, "--dump", dump]);
        // The exit code is looked at first, because a run that failed may have left no log or dump
        // to read.
        Assert.Equal(0, code);
        // The quotes are part of the first search: a line fails when it holds the whole JSON
        // string "error", not when the word stands inside a longer text. The second search has no
        // quotes and finds "failure" anywhere in a line.
        Assert.DoesNotContain(File.ReadAllLines(log), line => line.Contains("\"error\"", StringComparison.Ordinal) || line.Contains("failure", StringComparison.Ordinal));

        using var state = JsonDocument.Parse(File.ReadAllText(dump));
        // A model may have children of one name (the frame's four feet): paths repeat.
        var objects = state.RootElement.GetProperty("objects").EnumerateArray().ToLookup(o => o.GetProperty("path").GetString()!);
        // A lookup gives an empty sequence for an unknown path, so Single fails both for an object
        // that is missing and for a path that repeats. Ask it only for paths expected once.
        JsonElement One(string path) => Assert.Single(objects[path]);
        bool Shown(string path) => One(path).GetProperty("activeInHierarchy").GetBoolean();
        // Plan B ran to its end: every step ticked, the message up with all six steps.
        Assert.All(Enumerable.Range(1, 6), n => Assert.True(Shown($"Interface/plan-b-screen/plan-b-steps/plan-b-step-{n}-card/plan-b-step-{n}-tick")));
        Assert.True(Shown("Interface/plan-b-screen/Plan completed"));
        Assert.Contains("6 of 6 steps", One("Interface/plan-b-screen/Plan completed").GetProperty("text").GetString(), StringComparison.Ordinal);
        // Every part's model arrived under its loader's object on the target (the script waits for the downloads).
        foreach (string part in (string[])["Frame", "Motor", "Head", "Inlet", "Outlet", "FilterHousing", "Cartridge", "FilterCap", "Guard"])
            One($"Printed target/Parts/{part}/{part}");
    }

    [Fact]
    public void A_new_trainer_is_written_and_its_scene_loads_and_runs()
    {
        string content = Directory.CreateTempSubdirectory("partwise-new-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The new trainer goes into a content folder that holds nothing but an empty scenes
        // folder, so the scene read next can come from nowhere else.
        Assert.Equal(0, AuthorCommand.CreateNew("my-pump", content));
        string scene = File.ReadAllText(Path.Combine(content, "scenes", "my-pump.scene.json"));
        using var world = TestWorld.Load(scene, out var log);
        world.Frames(3);
        Assert.NotNull(world.FindById("part-lid")!.GetComponent<Partwise.Host.Packages.PackageLoader>());
        Assert.NotNull(world.FindById("plan-a-pager")!.GetComponent<StepPager>());
        // Exit code 2 is a refusal. The same call gave 0 above, so here it is the existing trainer
        // that stands in the way; the next line refuses a new name with capitals and a blank.
        Assert.Equal(2, AuthorCommand.CreateNew("my-pump", content));
        Assert.Equal(2, AuthorCommand.CreateNew("My Pump", content));
    }
}
