using Partwise.Host.Records;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Records;

/// <summary>The start scene's question: who is training.</summary>
public sealed class TraineeFieldTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-trainee-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private const string Scene = """
        { "name": "start", "objects": [
          { "id": "field", "components": [ { "type": "TextLabel" }, { "type": "TraineeField", "fields": { "maxLength": 9 } } ] },
          { "id": "other", "components": [ { "type": "TextLabel" } ] } ] }
        """;

    [Fact]
    public void Typing_edits_the_name_enter_keeps_it_and_the_next_session_is_recorded_under_it()
    {
        using var writer = new RecordWriter(new SqliteRecordStore(Path.Combine(_folder, "records.db")));
        using var world = TestWorld.Load(Scene, out var log, records: new RecordsOptions { Writer = writer });
        var label = world.FindById("field")!.GetComponent<TextLabel>()!;
        var kept = new List<string>();
        world.Records.TraineeChanged += kept.Add;
        world.Step();
        Assert.Equal("Εκπαιδευόμενος / Trainee: γράψτε όνομα / type a name_", label.Text);
        Assert.True(world.Input.TextFocus);

        // Letters and a Greek name; Backspace; a control character and anything past the limit are not taken.
        world.Input.Type(" Μαρίαx\b\u001b\u0007 Κ.12345");
        world.Step();
        Assert.Equal("Εκπαιδευόμενος / Trainee: Μαρία Κ.1_", label.Text);
        Assert.Empty(kept);
        world.Input.Type("\n");
        world.Step();
        Assert.Equal(["Μαρία Κ.1"], kept);
        Assert.Equal("Μαρία Κ.1", world.Records.Trainee);

        // Hidden, it takes no typing and the window's keys mean their commands again.
        world.FindById("field")!.SetActive(false);
        world.Input.Type("zz");
        world.Step();
        Assert.False(world.Input.TextFocus);

        world.ReplaceScene(new Partwise.Host.Data.SceneLoader(TestWorld.Registry, world.Options.Variables).Load("""{ "name": "assembly", "objects": [] }""", "a.scene.json"));
        world.Step();
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        var sessions = writer.Store.Sessions(new RecordQuery());
        // Both began in the same moment of the clock: their order in the list is not the point.
        Assert.Equal([("Μαρία Κ.1", "assembly"), ("anonymous", "start")], sessions.Select(s => (s.Trainee, s.Trainer)).OrderBy(s => s.Trainer, StringComparer.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_name_typed_without_enter_is_kept_when_the_scene_is_left()
    {
        using var world = TestWorld.Load(Scene, out _);
        world.Step();
        world.Input.Type("nikos");
        world.Step();
        world.ReplaceScene(new Partwise.Host.Data.SceneLoader(TestWorld.Registry, world.Options.Variables).Load("""{ "objects": [] }""", "b.scene.json"));
        Assert.Equal("nikos", world.Records.Trainee);
        Assert.False(world.Input.TextFocus);
    }

    [Fact]
    public void A_script_types_the_name_as_the_keyboard_does()
    {
        using var world = TestWorld.Load(Scene, out var log);
        var script = Partwise.Host.Running.Script.Parse("""
            {"frame": 2, "type": "Νίκοςx\b"}
            {"frame": 3, "type": " Π.\n"}
            """, "type.jsonl").Prepare(world);
        for (int frame = 1; frame <= 4; frame++)
        {
            script.ApplyBefore(frame);
            world.Step();
        }
        Assert.Equal("Νίκος Π.", world.Records.Trainee);
        Assert.Empty(log.Errors);
    }
}
