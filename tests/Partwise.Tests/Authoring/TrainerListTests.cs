/*
 * Opens the start scene on a chosen content folder and compares the trainers it lists with the
 * sources found there. Start loads the scene and steps it once; the tests then read the
 * TrainerList, its buttons and the log lines that Lines lets through. One test uses the
 * repository's own content. The others copy the start scene into a temporary folder and fill it
 * with AuthorCommand.CreateNew, so that they decide exactly what there is to list.
 */
using Partwise.Desktop.Commands;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Trainers;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

/// <summary>The start scene's list of trainers: made from content/trainers when the scene starts, one button each.</summary>
public sealed class TrainerListTests
{
    private static World Start(string content, out MemoryLogSink log)
    {
        var world = TestWorld.Create(out log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = content });
        world.LoadScene("start");
        // The list is filled as the scene starts, so a step must pass before it or its buttons are
        // looked at. The caller owns the world and disposes it.
        world.Step();
        return world;
    }

    // The start scene's recognition has no service in a test: its line is not the list's.
    private static IEnumerable<string> Lines(MemoryLogSink log) => log.Texts.Where(t => !t.StartsWith("Cloud Reco", StringComparison.Ordinal));

    /// <summary>
    /// A button's id is "trainers-" and the scene's name, as in trainers-pump. A trainer that is
    /// not shown has no such object, and the call then ends in a null reference.
    /// </summary>
    private static Button ButtonOf(World world, string scene) => world.FindById("trainers-" + scene)!.GetComponent<Button>()!;

    [Fact]
    public void The_start_scene_lists_the_repositorys_trainers_by_their_sources_titles_and_opens_the_one_chosen()
    {
        using var world = Start(Repo.Content, out var log);
        var list = world.FindById("trainers")!.GetComponent<TrainerList>()!;
        // These are scene names, not file names: the assembly scene is made from
        // enclosure.trainer.json.
        Assert.Equal(["assembly", "pump"], list.Shown.Select(t => t.Scene));
        Assert.Equal("Περίβλημα ελεγκτή / Controller enclosure", ButtonOf(world, "assembly").Label);
        Assert.Equal("Αντλία ψυκτικού / Coolant pump", ButtonOf(world, "pump").Label);
        Assert.Empty(Lines(log));

        ButtonOf(world, "pump").Click();
        // The chosen scene is looked for after a further step, not straight after the click.
        world.Step();
        Assert.Equal("pump", world.SceneName);
    }

    [Fact]
    public void A_trainer_made_with_new_appears_and_a_source_that_cannot_be_listed_is_left_out_with_a_line()
    {
        string content = Directory.CreateTempSubdirectory("partwise-list-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.Copy(Path.Combine(Repo.Content, "scenes", "start.scene.json"), Path.Combine(content, "scenes", "start.scene.json"));
        // This must come before the two files below: it writes the valve's source and scene, and
        // makes the trainers folder they are put into.
        Assert.Equal(0, AuthorCommand.CreateNew("valve", content));
        string trainers = Path.Combine(content, "trainers");
        // Two ways to be unlistable: JSON that breaks off, and sound JSON naming a scene that has
        // no file under scenes.
        File.WriteAllText(Path.Combine(trainers, "broken.trainer.json"), "{\"scene\": ");
        File.WriteAllText(Path.Combine(trainers, "unmade.trainer.json"), "{\"scene\": {\"name\": \"unmade\"}}");

        using var world = Start(content, out var log);
        Assert.Equal(["valve"], world.FindById("trainers")!.GetComponent<TrainerList>()!.Shown.Select(t => t.Scene));
        Assert.Equal("valve", ButtonOf(world, "valve").Label);
        // Collection wants exactly these two lines in this order, so the valve must add none.
        Assert.Collection(Lines(log),
            line => Assert.StartsWith("trainers/broken.trainer.json: not in the list of trainers: ", line, StringComparison.Ordinal),
            line => Assert.StartsWith("trainers/unmade.trainer.json: not in the list of trainers: there is no scene 'unmade'", line, StringComparison.Ordinal));
    }

    [Fact]
    public void More_trainers_than_rows_show_the_first_ones_and_say_so()
    {
        string content = Directory.CreateTempSubdirectory("partwise-list-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.Copy(Path.Combine(Repo.Content, "scenes", "start.scene.json"), Path.Combine(content, "scenes", "start.scene.json"));
        for (int i = 1; i <= 8; i++) Assert.Equal(0, AuthorCommand.CreateNew($"t{i}", content));
        using var world = Start(content, out var log);
        Assert.Equal(6, world.FindById("trainers")!.GetComponent<TrainerList>()!.Shown.Count);
        // Single also proves that the two trainers left out get no lines of their own.
        Assert.Equal("the start scene shows 6 of 8 trainers", Assert.Single(Lines(log)));
    }
}
