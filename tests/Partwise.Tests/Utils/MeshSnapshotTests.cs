/*
 * Checks the mesh snapshot components, which copy the mesh of the holder beside them into stored
 * fields on the first frame, or rebuild a mesh from those fields at creation when a scene brings
 * them filled. The stored serialized flag tells the two cases apart. SceneSnapshot.Take joins
 * them: it runs a scene in an authoring world and writes the captured fields back to the scene
 * file, so the next load rebuilds. The tests follow this path in memory, through files and through
 * the command with its exit codes, and then check what is left behind when a hook or a load fails.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Behaviours.Utils;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Utils;

public sealed class MeshSnapshotTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each starts with an empty
    /// folder of its own, and Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-snapshot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// These names are used as component types in the scene text, so the four classes must pass the
    /// same tests.
    /// </summary>
    public static TheoryData<string> Classes => [nameof(SerializeMesh), nameof(SerializeMesh_), nameof(tesserisSerializeMesh), nameof(triaSerializeMesh)];

    /// <summary>
    /// Other tests replace the colour and the bare component entry by exact text. Replace changes
    /// nothing and raises no error when it finds no match, so a change of spelling or spacing here
    /// has to be made there too.
    /// </summary>
    private static string Scene(string type, string mesh = """{ "primitive": "sphere", "size": [1, 2, 1], "segments": 8 }""") => $$"""
        // a part whose mesh is kept
        { "objects": [ { "id": "part", "components": [
            { "type": "MeshHolder", "fields": { "mesh": {{mesh}}, "colour": "#336699FF" } },
            { "type": "{{type}}" } ] } ] }
        """;

    /// <summary>
    /// Reads a stored member by its name in scene data. Single throws when the name is missing, so
    /// a renamed field fails the test at once and is not mistaken for a null value.
    /// </summary>
    private static object? Field(Component c, string name) =>
        TestWorld.Registry.StoredMembers(c.GetType()).Single(m => m.Name == name).Get(c);

    private static void SetField(Component c, string name, object? value) =>
        TestWorld.Registry.StoredMembers(c.GetType()).Single(m => m.Name == name).Set(c, value);

    private static MeshSnapshot Snapshot(World world) => world.FindById("part")!.GetComponent<MeshSnapshot>()!;

    private static Mesh HeldMesh(World world) => world.FindById("part")!.GetComponent<MeshHolder>()!.SharedMesh!;

    private string Write(string text, string name = "part.scene.json")
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Options given to TestWorld.Create replace its defaults as a whole, so the registry has to be
    /// named again here.
    /// </summary>
    private static World Authoring(out MemoryLogSink log) =>
        TestWorld.Create(out log, new WorldOptions { Registry = TestWorld.Registry, Authoring = true });

    private static World Run(string path, out MemoryLogSink log)
    {
        var world = TestWorld.Create(out log);
        world.LoadScene(path);
        return world;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_first_frame_copies_the_mesh_and_leaves_it_alone(string type)
    {
        var world = TestWorld.Load(Scene(type), out var log);
        var mesh = HeldMesh(world);
        var snapshot = Snapshot(world);
        // Loading alone copies nothing; the capture waits for the first frame.
        Assert.False((bool)Field(snapshot, "serialized")!);
        Assert.Null(Field(snapshot, "verticies"));

        world.Step();
        Assert.Empty(log.Errors);
        Assert.True((bool)Field(snapshot, "serialized")!);
        Assert.Equal(mesh.Vertices, (Vector3[])Field(snapshot, "verticies")!);
        Assert.Equal(mesh.Triangles, (int[])Field(snapshot, "triangles")!);
        Assert.Equal(mesh.Uv, (Vector2[])Field(snapshot, "uv")!);
        // The holder must keep the same instance, not an equal copy, since capturing only reads
        // from it.
        Assert.Same(mesh, HeldMesh(world));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_snapshot_saved_in_the_scene_file_rebuilds_the_mesh_on_the_next_load(string type)
    {
        string path = Write(Scene(type));
        // The file holds no snapshot yet, so this is the sphere as its primitive makes it, kept as
        // the reference for the rebuilt one.
        var original = HeldMesh(Run(path, out _));

        var result = SceneSnapshot.Take(Authoring(out var authoringLog), path);
        Assert.Equal(1, result.BehavioursWritten);
        Assert.Empty(authoringLog.Errors);

        var world = Run(path, out var log);
        // No frame has run in this world, so the rebuilt mesh must already be in place when the
        // load returns.
        var rebuilt = HeldMesh(world);
        Assert.NotSame(original, rebuilt);
        Assert.Equal(original.Vertices, rebuilt.Vertices);
        Assert.Equal(original.Triangles, rebuilt.Triangles);
        Assert.Equal(original.Uv, rebuilt.Uv);
        Assert.NotEqual(original.Normals, rebuilt.Normals);  // the sphere's own normals are smooth across its seam
        // Normals are not among the stored arrays, so the rebuild works them out from the
        // triangles. Doing the same to the original makes the two agree; it changes the original
        // in place and so must come after the check that they differ.
        original.RecalculateNormals();
        Assert.Equal(original.Normals, rebuilt.Normals);
        Assert.Equal(original.Bounds, rebuilt.Bounds);

        world.Step();
        // With the flag already set, the first frame must not put another mesh in the holder.
        Assert.Same(rebuilt, HeldMesh(world));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Two_rebuilds_make_two_distinct_equal_meshes_and_leave_the_holder_alone()
    {
        var world = TestWorld.Load(Scene(nameof(SerializeMesh)), out _);
        world.Step();
        var snapshot = Snapshot(world);
        var held = HeldMesh(world);
        var first = snapshot.Rebuild();
        var second = snapshot.Rebuild();
        Assert.NotSame(first, second);
        Assert.Equal(first.Vertices, second.Vertices);
        Assert.Equal(first.Triangles, second.Triangles);
        Assert.Equal(first.Uv, second.Uv);
        Assert.Equal(first.Normals, second.Normals);
        Assert.Same(held, HeldMesh(world));
    }

    [Fact]
    public void The_committed_check_scene_goes_through_a_snapshot_and_keeps_everything_else()
    {
        // Take writes to the path it is given, so the test works on a copy and the committed scene
        // stays as it is.
        string path = Write(File.ReadAllText(Path.Combine(Repo.Content, "scenes", "snapshot-check.scene.json")), "snapshot-check.scene.json");
        var before = Parse(path);

        var result = SceneSnapshot.Take(Authoring(out var log), path);
        Assert.Equal(2, result.BehavioursWritten);
        Assert.Empty(log.Errors);

        var after = Parse(path);
        var snapshots = new[] { nameof(SerializeMesh), nameof(triaSerializeMesh) };
        foreach (var component in Components(after).Where(c => snapshots.Contains((string)c["type"]!)))
        {
            Assert.True((bool)component["fields"]!["serialized"]!);
            // The whole fields object is taken out, so the comparison below holds only while the
            // committed scene gives these components no fields of their own.
            component.Remove("fields");
        }
        Assert.True(JsonNode.DeepEquals(before, after), "only the snapshot fields changed");
        // The authoring run gave the stopwatch no hooks: its label stays as written.
        Assert.Contains("\"--:--\"", File.ReadAllText(path));
    }

    /// <summary>
    /// JsonNode.Parse refuses comments and trailing commas by default, and scene files may hold
    /// both. Skipped comments are not in the tree, so comparing two trees says nothing about them.
    /// </summary>
    private static JsonNode Parse(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private static IEnumerable<JsonObject> Components(JsonNode scene) =>
        scene["objects"]!.AsArray().SelectMany(o => Objects(o!)).SelectMany(o => o["components"]?.AsArray().OfType<JsonObject>() ?? []);

    /// <summary>
    /// Gives the object itself first and then its descendants, depth first; an object without
    /// children gives just itself.
    /// </summary>
    private static IEnumerable<JsonNode> Objects(JsonNode o) =>
        [o, .. o["children"]?.AsArray().SelectMany(c => Objects(c!)) ?? []];

    [Fact]
    public void The_command_exits_2_for_a_refused_scene_and_1_after_a_hook_failure()
    {
        // Objects without ids are matched by the ids the loader numbers them with.
        string good = Write("""
            { "objects": [ { "children": [ { "name": "inner" } ] },
                           { "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "plane" } } }, { "type": "SerializeMesh" } ] } ] }
            """, "good.scene.json");
        string bad = Write("{ \"objects\": [ { \"components\": [ { \"type\": \"Nothing\" } ] } ] }", "bad.scene.json");
        // This scene loads, but its snapshot has no mesh to copy, so the first-frame hook fails
        // and the command gives 1. The unknown component type and the scene that does not exist
        // stop earlier and give 2.
        string failing = Write("""{ "objects": [ { "components": [ { "type": "SerializeMesh" } ] } ] }""", "failing.scene.json");
        Assert.Equal(0, Partwise.Desktop.Commands.SnapshotCommand.Execute(good, null, quiet: true));
        Assert.Equal(2, Partwise.Desktop.Commands.SnapshotCommand.Execute(bad, null, quiet: true));
        Assert.Equal(2, Partwise.Desktop.Commands.SnapshotCommand.Execute("no-such-scene", _folder, quiet: true));
        Assert.Equal(1, Partwise.Desktop.Commands.SnapshotCommand.Execute(failing, null, quiet: true));
        Assert.Contains("\"serialized\": true", File.ReadAllText(good));
    }

    [Fact]
    public void A_scene_that_fails_to_load_is_not_written()
    {
        // Only the colour is spoiled, so the load fails on a scene that is otherwise fit for a
        // snapshot.
        string text = Scene(nameof(SerializeMesh)).Replace("\"#336699FF\"", "\"blue\"");
        string path = Write(text);
        Assert.Throws<SceneDataException>(() => SceneSnapshot.Take(Authoring(out _), path));
        Assert.Equal(text, File.ReadAllText(path));
        // The scene must be the only file in the folder, so a refused load leaves no temporary
        // file either.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_holder_without_a_mesh_fails_the_snapshot_and_leaves_the_file_as_it_means()
    {
        string path = Write("""{ "objects": [ { "id": "part", "components": [ { "type": "SerializeMesh" } ] } ] }""");
        var world = Authoring(out var log);
        // Take does not throw when a hook fails: the failure goes to the log, and the file gets no
        // snapshot fields.
        SceneSnapshot.Take(world, path);
        Assert.StartsWith("null reference failure in SerializeMesh.first-frame hook on 'part'", Assert.Single(log.Errors));
        Assert.False((bool)Field(Snapshot(world), "serialized")!);
        Assert.DoesNotContain("serialized", File.ReadAllText(path));
    }

    [Fact]
    public void Without_a_holder_the_snapshot_fails_before_storing_and_the_rebuild_is_not_used()
    {
        var world = TestWorld.Create(out var log);
        var bare = world.CreateObject("bare");
        bare.AddComponent(new SerializeMesh());
        world.Step();
        Assert.StartsWith("null reference failure in SerializeMesh.first-frame hook", Assert.Single(log.Errors));
        Assert.False((bool)Field(bare.GetComponent<SerializeMesh>()!, "serialized")!);

        // The fields are filled before AddComponent because the creation hook runs during that
        // call; a flag set afterwards would come too late to start the rebuild.
        var stored = new SerializeMesh();
        SetField(stored, "verticies", new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX });
        SetField(stored, "triangles", new[] { 0, 1, 2 });
        SetField(stored, "uv", Array.Empty<Vector2>());
        SetField(stored, "serialized", true);
        world.CreateObject("stored").AddComponent(stored);
        Assert.StartsWith("null reference failure in SerializeMesh.creation hook on 'stored'", log.Errors.Last());
        // Rebuild needs only the stored arrays, so it works without a holder: three vertices go in
        // and three come out.
        Assert.Equal(3, stored.Rebuild().VertexCount);
    }

    [Fact]
    public void Stored_arrays_that_do_not_fit_fail_the_rebuild_and_keep_the_old_mesh()
    {
        // The triangle 0, 0, 1 names vertex 1 while only vertex 0 is stored, which gives the out
        // of range failure.
        var world = TestWorld.Load(Scene(nameof(SerializeMesh), """{ "primitive": "box" }""").Replace(
            """{ "type": "SerializeMesh" }""",
            """{ "type": "SerializeMesh", "fields": { "serialized": true, "verticies": [[0,0,0]], "triangles": [0, 0, 1], "uv": [] } }"""), out var log);
        Assert.StartsWith("out of range failure in SerializeMesh.creation hook", Assert.Single(log.Errors));
        // The name shows that the holder still has the mesh made from its primitive, so the
        // rebuild must fail before the holder is changed.
        Assert.Equal("box", HeldMesh(world).Name);
    }
}
