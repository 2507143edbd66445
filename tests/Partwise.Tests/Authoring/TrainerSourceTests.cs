/*
 * Checks how a trainer source becomes a scene, from the committed assembly trainer down to single
 * fields. The first tests compare text: the committed scene against a fresh rendering, the
 * command's check mode, and two renderings against each other. The next ones generate the small
 * source's scene, load it into a world, and read the wiring both from the JSON and from the live
 * components. The last breaks the source in one place at a time and expects a refusal naming that
 * place. Index, Fields, Field and Clicks read the generated JSON.
 */
using System.Text.Json.Nodes;
using Partwise.Desktop.Commands;
using Partwise.Host.Authoring;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

/// <summary>
/// Two entrances are used here. Generate gives the scene as a JSON tree and needs no registry;
/// Render takes the component registry and gives the final text with its header comment.
/// </summary>
public sealed class TrainerSourceTests
{
    /// <summary>
    /// Relative to the repository and with forward slashes, because this name goes into the
    /// generated header and the messages. Reading the file needs Repo.Root in front.
    /// </summary>
    private const string SourcePath = "content/trainers/enclosure.trainer.json";

    [Fact]
    public void The_committed_assembly_scene_is_what_the_trainer_source_gives()
    {
        string generated = TrainerScene.Render(File.ReadAllText(Path.Combine(Repo.Root, SourcePath)), SourcePath, ScenesCommand.Registry()).Text;
        string committed = File.ReadAllText(Path.Combine(Repo.Content, "scenes", "assembly.scene.json"));
        // SceneDifference.First gives null for equal texts and otherwise words for the first
        // difference, which become part of the failure's message together with the command that
        // makes the scene again.
        Assert.True(SceneDifference.First(committed, generated) is null,
            $"the assembly scene is not what {SourcePath} gives: {SceneDifference.First(committed, generated)}; run 'partwise author {SourcePath}'");
    }

    [Fact]
    public void The_check_finds_the_committed_scene_current_from_another_working_directory()
    {
        // The tests run in the build folder: the header names the source the same way from there.
        Assert.NotEqual(Path.GetFullPath(Repo.Root).TrimEnd('/'), Directory.GetCurrentDirectory().TrimEnd('/'));
        var source = new FileInfo(Path.Combine(Repo.Root, SourcePath));
        // Without an output file the check is made against the source's own scene under scenes.
        Assert.Equal(0, AuthorCommand.Run(source, null, check: true));

        string stale = Path.Combine(Path.GetTempPath(), $"stale-{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(stale, "// an old scene\n{}\n");
        // A scene that differs gives 1, which sets it apart from the 2 of a refused source. The
        // finally removes the file even when the assertion fails.
        try { Assert.Equal(1, AuthorCommand.Run(source, new FileInfo(stale), check: true)); }
        finally { File.Delete(stale); }
    }

    [Fact]
    public void The_same_source_gives_the_same_bytes_and_a_changed_line_is_named()
    {
        string text = SmallSource.Text();
        string first = TrainerScene.Render(text, "small.trainer.json", ScenesCommand.Registry()).Text;
        // Equal text from two renderings matters because the check compares text: any value that
        // changed from run to run would make a current scene look stale.
        Assert.Equal(first, TrainerScene.Render(text, "small.trainer.json", ScenesCommand.Registry()).Text);
        Assert.StartsWith("// Generated from small.trainer.json by 'partwise author small.trainer.json'.", first, StringComparison.Ordinal);

        string edited = first.Replace("Fit the rails", "Fit the rail", StringComparison.Ordinal);
        string difference = SceneDifference.First(edited, first)!;
        // In a verbatim string "" is one quote, so the pattern ends in rail" with the JSON string
        // closing right after it. The rendered line has rails" there, which proves that the line
        // quoted is the first argument's, the file's.
        Assert.Matches(@"^line \d+ is '.*Fit the rail""", difference);
        // Null stands for a scene file that is not there.
        Assert.Equal("the file does not exist", SceneDifference.First(null, first));
    }

    [Fact]
    public void A_small_source_makes_a_scene_that_loads_with_its_steps_wired_as_the_source_says()
    {
        var scene = TrainerScene.Generate(SmallSource.Text(), "small.trainer.json");
        // Loading is a check in itself: the loader has to accept the generated scene before its
        // wiring is compared.
        using var world = TestWorld.Load(scene.ToJsonString(), out _);

        var objects = Index(scene);
        Assert.Equal(["plan-a-screen", "plan-b-screen"], objects.Keys.Where(id => id.EndsWith("-screen", StringComparison.Ordinal)));
        // Plan A has two steps: the first one's next button closes it and opens the second.
        Assert.Equal([("play_1_1", "OnButtonReleased"), ("play_1_2", "OpenPanel")], Clicks(objects["plan-a-step-1-next"]));
        // The last one's done button closes it and leaves the plan's list up (its message goes beside it).
        Assert.Equal([("play_1_2", "OnButtonReleased")], Clicks(objects["plan-a-step-2-next"]));
        // Going back is the same pair in reverse: step 2 closes before step 1 opens.
        Assert.Equal([("play_1_2", "OnButtonReleased"), ("play_1_1", "OpenPanel")], Clicks(objects["plan-a-step-2-prev"]));
        // Plan B's one step both starts and ends it; opening it first puts away a step page shown there.
        Assert.Equal([("Screen", "MakeRoom"), ("play_2_1", "OpenPanel")], Clicks(objects["plan-b-first-step"]));
        Assert.Equal([("play_2_1", "OnButtonReleased")], Clicks(objects["plan-b-step-1-next"]));
        Assert.Equal("Βήμα 2 από 2 / Step 2 of 2", Field(objects["plan-a-step-2-counter"], "text"));
        Assert.Equal("Fit the rails", Field(objects["plan-a-step-2-title-en"], "text"));
        // The package list is on the object's second component, so Field, which reads the first,
        // cannot be used. The value comes from the step's parts in the source.
        Assert.Equal("[\"rails.glb\"]", ((JsonObject)objects["plan-a-step-2-progress"]["components"]![1]!["fields"]!)["packages"]!.ToJsonString());
        // The {packages} placeholder stays as it is in the scene's text.
        Assert.Equal("{packages}/rails.glb", Field(objects["loader-b-2"], "url"));
    }

    [Fact]
    public void A_plan_with_a_sequence_shows_its_steps_on_the_models_and_ends_with_its_message()
    {
        var scene = TrainerScene.Generate(SmallSource.Text(), "small.trainer.json");
        using var world = TestWorld.Load(scene.ToJsonString(), out var log);
        var objects = Index(scene);

        var views = Enumerable.Range(1, 2).Select(n => world.FindById($"plan-a-step-{n}-detail")!.GetComponent<StepView>()!).ToList();
        // The source writes "#anchor-1"; after loading, the view holds the object itself. Models
        // stay plain names, such as B2.
        Assert.Equal([world.FindById("anchor-1")!], views[0].Parts);
        Assert.True(views[0].FrameCamera);
        Assert.Equal(["B2"], views[1].Models);
        var sequence = world.FindById("plan-a-sequence")!.GetComponent<StepSequence>()!;
        // Compares element by element, so the steps must also be in the plan's order.
        Assert.Equal(views, sequence.Steps);
        Assert.Equal(("Σχέδιο Α", "Plan A"), (sequence.Plan, sequence.PlanEn));
        var completion = world.FindById("plan-a-done")!.GetComponent<PlanCompletion>()!;
        // Same asks for the very component on that object, which proves that the id in the scene
        // was resolved and not merely copied.
        Assert.Same(world.FindById("plan-a-step-2-next")!.GetComponent<Button>(), completion.DoneButton);
        Assert.Same(world.FindById("watch")!.GetComponent<TextLabel>(), completion.Stopwatch);
        // The message starts hidden. FindById finds inactive objects too, or this line would end
        // in a null reference.
        Assert.False(world.FindById("plan-a-done")!.ActiveSelf);
        Assert.NotNull(world.FindById("plan-a-progress-bar")!.GetComponent<StepProgressText>());
        Assert.Equal([("StepView", "Replay")], Clicks(objects["plan-a-step-2-replay"]));
        // Clicks leaves the target out, so it is checked here: the replay button must point at its
        // own step's detail.
        Assert.Equal("#plan-a-step-2-detail", ((JsonArray)Fields(objects["plan-a-step-2-replay"])["onClick"]!)[0]!["target"]!.GetValue<string>());

        // A plan without a sequence has no views.
        Assert.Null(world.FindById("plan-b-step-1-detail")!.GetComponent<StepView>());
        Assert.Null(world.FindById("plan-b-sequence"));
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// Generate makes these refusals without the component registry. Object ids are built from a
    /// plan's key, so giving the second plan the key "a" makes plan-a-screen appear twice. The row
    /// with the stray comma is broken JSON, which has no field path, and is placed by line instead.
    /// </summary>
    [Theory]
    [InlineData("\"parts\": [\"rails.glb\"]", "\"parts\": [\"lid.glb\"]", "plans[0].steps[1].parts[0]: the part 'lid.glb' comes from no loader")]
    [InlineData("\"key\": \"b\"", "\"key\": \"a\"", "the id 'plan-a-screen' is used twice")]
    [InlineData("\"title\": {\"el\": \"Ράγες\", \"en\": \"Fit the rails\"}", "\"title\": {\"en\": \"Fit the rails\"}", "plans[0].steps[1].title.el: missing (a text is needed)")]
    [InlineData("\"how\": {\"el\": \"Δύο βίδες.\"}", "\"how\": {\"el\": \"\"}", "plans[0].steps[1].how.el: the Greek text is empty")]
    [InlineData("{\"generate\": \"plans\"}", "{\"generate\": \"plan\"}", "objects[0].children[1].children[0].generate: there is no template 'plan'")]
    [InlineData("\"steps\": [", "\"steps\": [,", "small.trainer.json: line ")]
    [InlineData("\"parts\": [\"#anchor-1\"]", "\"parts\": [\"#anchor-9\"]", "plans[0].steps[0].view.parts[0]: the scene has no object 'anchor-9'")]
    [InlineData("\"parts\": [\"#anchor-1\"]", "\"parts\": [\"anchor-1\"]", "plans[0].steps[0].view.parts[0]: names an object of the scene as \"#id\", not 'anchor-1'")]
    [InlineData("\"models\": [\"B2\"]", "\"models\": []", "plans[0].steps[1].view: a step's view names at least one of its parts or models")]
    [InlineData("\"models\": [\"B2\"]", "\"model\": [\"B2\"]", "plans[0].steps[1].view.model: a step's view has no field 'model'")]
    [InlineData("\"stopwatch\": \"#watch\"", "\"stopwatch\": \"#clock\"", "plans[0].sequence.stopwatch: the scene has no object 'clock'")]
    [InlineData("\"stopwatch\": \"#watch\"", "\"stopwatch\": \"#anchor-1\"", "plans[0].sequence.stopwatch: the object 'anchor-1' has no TextLabel")]
    public void A_bad_source_is_refused_naming_the_place(string original, string replacement, string expected)
    {
        string text = SmallSource.Text();
        Assert.Contains(original, text, StringComparison.Ordinal);
        string bad = ReplaceFirst(text, original, replacement);
        var error = Assert.Throws<TrainerSourceException>(() => TrainerScene.Generate(bad, "small.trainer.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("small.trainer.json: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the first occurrence and leaves later ones alone, so a text that several plans
    /// share, such as "steps": [, is broken in one place. The original must occur: an index of -1
    /// makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string original, string replacement)
    {
        int at = text.IndexOf(original, StringComparison.Ordinal);
        return text[..at] + replacement + text[(at + original.Length)..];
    }

    /// <summary>
    /// Maps id to object for the whole tree, children included. An object without an id ends in a
    /// null reference, and of two with the same id the later one visited would stay. The values are
    /// the scene's own nodes, not copies.
    /// </summary>
    private static Dictionary<string, JsonObject> Index(JsonObject scene)
    {
        var all = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        void Walk(JsonArray? list)
        {
            foreach (var node in list ?? [])
            {
                var obj = (JsonObject)node!;
                all[obj["id"]!.GetValue<string>()] = obj;
                Walk(obj["children"] as JsonArray);
            }
        }
        Walk(scene["objects"] as JsonArray);
        return all;
    }

    /// <summary>
    /// Reads the first component, so the label or button asked about must come first on its object.
    /// </summary>
    private static JsonObject Fields(JsonObject obj) => (JsonObject)obj["components"]![0]!["fields"]!;

    private static string Field(JsonObject obj, string key) => Fields(obj)[key]!.GetValue<string>();

    /// <summary>
    /// Gives the listeners as (component, method) pairs in the order they are stored; the tests
    /// compare that order too, since a step is closed before another opens.
    /// </summary>
    private static (string, string)[] Clicks(JsonObject button) =>
        [.. ((JsonArray)Fields(button)["onClick"]!).Select(c => (c!["component"]!.GetValue<string>(), c["method"]!.GetValue<string>()))];
}
