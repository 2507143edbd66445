/*
 * Checks headless runs at two levels. The script tests load a small world from JSON, parse a
 * script, bind it to that world with Prepare and let HeadlessRunner.Run step the frames, then read
 * the log and the world's state. The command line tests call Program.Main in-process and judge it
 * by its exit code and the files it writes. The rest cover the state dump and the scene files in
 * the content folder. Each test loads its own world, so no state passes between them.
 */
using System.Text.Json;
using Json.Schema;
using Partwise.Desktop;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Running;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

public class RunnerTests
{
    /// <summary>
    /// The button's press and click call the same recorder with different words, so the log tells
    /// which of the two fired. The recorder stays first in the list because the dump test reads it
    /// by index.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "id": "rec", "components": [ { "type": "HookRecorder", "fields": { "label": "r" } } ] },
          { "id": "btn", "components": [ { "type": "Button", "fields": {
              "onPress": [ { "target": "#rec", "component": "HookRecorder", "method": "Say", "args": ["down"] } ],
              "onClick": [ { "target": "#rec", "component": "HookRecorder", "method": "Say", "args": ["click"] } ] } } ] },
          { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }
        ] }
        """;

    [Fact]
    public void A_script_applies_its_actions_before_the_frame_they_name()
    {
        var world = TestWorld.Load(Scene, out var log);
        // Prepare resolves ids such as #btn against a loaded world, so the world has to exist
        // before this call.
        var script = Script.Parse("""
            {"frame": 2, "call": "#rec", "component": "HookRecorder", "method": "Say", "args": ["called"]}
            // a comment line
            {"frame": 3, "press": "#btn"}
            {"frame": 3, "click": "#btn"}
            {"frame": 4, "move": "#cam", "position": [1, 2, 3]}
            {"frame": 4, "pointer": {"x": 10, "y": 20, "button": "down"}}
            {"frame": 5, "dt": 0.5}
            """, "s.jsonl").Prepare(world);
        // Five frames are just enough for the last script line, which names frame 5, to be
        // applied.
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 5 }, script);

        // The recorder also logs entries ending in ":frame"; they are dropped so that only what
        // the script caused remains.
        var lines = log.Entries.Where(e => !e.Text.EndsWith(":frame", StringComparison.Ordinal)).Select(e => (e.Frame, e.Text)).ToList();
        // An action applied ahead of frame 2 is logged under number 2, not 1.
        Assert.Contains((2, "r:called"), lines);
        // Sequence equality also checks order: two actions for one frame run in the order of their
        // lines, and the press alone does not set off a click.
        Assert.Equal([(3, "r:down"), (3, "r:click")], lines.Where(l => l.Text is "r:down" or "r:click"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), world.FindById("cam")!.Transform.LocalPosition);
        // The script sends no "up", so the press from frame 4 must still hold after frame 5.
        Assert.True(world.Input.PointerHeld);
        Assert.Equal(0.5f, world.DeltaTime);
        Assert.Equal(5, world.Frame);
    }

    [Fact]
    public void A_scripted_pointer_press_on_a_shown_button_goes_to_the_button_not_the_scene()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "rec", "components": [ { "type": "HookRecorder", "fields": { "label": "r" } } ] },
              { "id": "btn", "components": [ { "type": "Button", "fields": { "rect": [100, 100, 200, 60],
                  "onClick": [ { "target": "#rec", "component": "HookRecorder", "method": "Say", "args": ["click"] } ] } } ] }
            ] }
            """, out var log);
        // (150, 590) from the bottom-left is (150, 130) from the top-left: inside the button.
        var script = Script.Parse("""
            {"frame": 1, "pointer": {"x": 150, "y": 590, "button": "down"}}
            {"frame": 2, "pointer": {"x": 150, "y": 590, "button": "up"}}
            {"frame": 3, "pointer": {"x": 900, "y": 100, "button": "down"}}
            """, "s.jsonl").Prepare(world);
        // Both sums rest on a view 720 high: 720 - 590 = 130 lies within the button's 100 to 160,
        // while the third press lands at 720 - 100 = 620, outside it.
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 3 }, script);
        Assert.Single(log.Texts, "r:click");
        // Frame 2 released the first press, so only the one in frame 3 can leave the pointer held.
        Assert.True(world.Input.PointerHeld); // the press outside every widget reached the scene
    }

    [Theory]
    [InlineData("{\"frame\": 1, \"click\": \"#btn\"}\n{\"frame\": 0, \"click\": \"#btn\"}", 2, "\"frame\": a whole number from 1")]
    [InlineData("{\"frame\": 1, \"click\": \"#nobody\"}", 1, "no object has the id 'nobody'")]
    [InlineData("{\"frame\": 1, \"click\": \"#rec\"}", 1, "has no Button component")]
    [InlineData("\n\n{\"frame\": 1, \"call\": \"#rec\", \"component\": \"HookRecorder\", \"method\": \"Shout\"}", 3, "no public operation 'Shout'")]
    [InlineData("{\"frame\": 1, \"click\": \"#btn\", \"press\": \"#btn\"}", 1, "give one per line")]
    [InlineData("{\"frame\": 1, \"jump\": true}", 1, "the line has no action")]
    [InlineData("{\"frame\": 1, \"key\": \"Fire9\", \"state\": \"down\"}", 1, "unknown input button 'Fire9'")]
    [InlineData("{\"frame\": 1, \"move\": \"#cam\", \"position\": [1]}", 1, "expected a list of 3 numbers")]
    [InlineData("{\"frame\": 1, \"click\": ", 1, "syntax error")]
    [InlineData("{\"frame\": 1, \"type\": \"\"}", 1, "\"type\" takes 1 to 1000 characters, not 0")]
    [InlineData("{\"frame\": 1, \"type\": 7}", 1, "\"type\" needs a text")]
    public void A_bad_script_line_is_refused_with_its_number_before_the_run(string text, int line, string reason)
    {
        var world = TestWorld.Load(Scene, out _);
        // Some cases are plain syntax errors and others need the world, such as an unknown id, so
        // parsing and preparing are both inside the check. No frame is run.
        var e = Assert.Throws<SceneDataException>(() => Script.Parse(text, "s.jsonl").Prepare(world));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_command_line_runs_headless_and_writes_the_log_and_the_dump()
    {
        string dir = Directory.CreateTempSubdirectory("partwise-run-").FullName;
        string log = Path.Combine(dir, "out.jsonl"), dump = Path.Combine(dir, "state.json"), script = Path.Combine(dir, "s.jsonl");
        // Both actions fall before the fifth and last frame, so the dump shows their results.
        File.WriteAllText(script, "{\"frame\": 3, \"move\": \"#camera\", \"position\": [0, 2, -1]}\n{\"frame\": 4, \"destroy\": \"#hidden-note\"}\n");
        int code = Program.Main(["run", Path.Combine(Repo.Content, "scenes", "hello.scene.json"), "--headless", "--frames", "5",
            "--script", script, "--log", log, "--dump", dump, "--quiet"]);
        Assert.Equal(0, code);
        Assert.DoesNotContain(JsonLinesLogSink.Read(log), e => e.Level == LogLevel.Error);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(5, doc.RootElement.GetProperty("frame").GetInt32());
        // ToDictionary throws on a null or repeated id, so this line also requires the dumped ids
        // to be present and unique.
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("id").GetString()!);
        // A destroyed object is missing from the dump altogether, not listed as inactive.
        Assert.False(objects.ContainsKey("hidden-note"));
        var camera = objects["camera"];
        Assert.Equal([0f, 2f, -1f], camera.GetProperty("localPosition").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal("Camera", camera.GetProperty("components")[0].GetProperty("type").GetString());
        // The text, parent and path come from hello.scene.json; editing the title there means
        // changing these lines too.
        Assert.Equal("Γεια σου, Partwise", objects["title"].GetProperty("text").GetString());
        Assert.Equal("canvas", objects["title"].GetProperty("parent").GetString());
        Assert.Equal("Canvas/Title", objects["title"].GetProperty("path").GetString());
    }

    [Theory]
    [InlineData("run", "no-such-scene", "--headless")]
    [InlineData("run", "hello", "--headless", "--frames", "-1")]
    [InlineData("run", "hello", "--headless", "--unknown-option")]
    [InlineData("frobnicate")]
    public void Bad_arguments_or_a_refused_scene_exit_with_code_2(params string[] args)
    {
        // The content folder is added to every case so that "hello" can be found by name, leaving
        // the bad option as the reason for code 2.
        Assert.Equal(2, Program.Main([.. args, "--content", Repo.Content]));
    }

    [Fact]
    public void A_behaviour_dumps_every_instance_field_by_its_code_name()
    {
        var world = TestWorld.Load(Scene, out _);
        world.Frames(2);
        using var doc = JsonDocument.Parse(SceneDumper.ToJson(world));
        // Index 0 relies on the dump keeping scene order, with the recorder first.
        var rec = doc.RootElement.GetProperty("objects")[0].GetProperty("components")[0].GetProperty("fields");
        Assert.Equal("r", rec.GetProperty("label").GetString());
        // The scene sets no "frames" value, so the 2 comes from the live object after two steps.
        Assert.Equal(2, rec.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// A scene file added to the folder becomes a test case without any change here.
    /// </summary>
    public static TheoryData<string> ShippedScenes() =>
        new(Directory.EnumerateFiles(Path.Combine(Repo.Content, "scenes"), "*.scene.json").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Every_shipped_scene_validates_against_the_schema_and_loads(string file)
    {
        var schema = JsonSchema.FromFile(Path.Combine(Repo.Content, "scenes", "scene.schema.json"));
        string path = Path.Combine(Repo.Content, "scenes", file);
        // Scene files may hold comments and trailing commas, which JsonDocument refuses by
        // default.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // List output gives the flat details from which the failure message below takes each error
        // and its place.
        var result = schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", result.Details.Where(d => d.Errors is not null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))));
        // There is nothing to assert: a scene the loader refuses throws and fails the test.
        new SceneLoader(TestWorld.Registry, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:9" }).LoadFile(path);
    }
}
