/*
 * Holds the JSON schema generated for scene files to the verdicts of the scene loader. One test
 * compares the committed schema with a freshly generated one. The case tests wrap an object in a
 * scene with SceneWith and pass the same text to SchemaFixture.LoaderRefusal and
 * SchemaFixture.SchemaErrors: Mistakes lists cases where the two must agree, the inline cases
 * those that the loader alone refuses. The corpus test checks the schema side over a folder of
 * broken scenes, with BeyondTheSchema as its list of exceptions.
 */
using System.Text.Json;
using Partwise.Desktop.Commands;
using Partwise.Host.Data;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

public class SceneSchemaTests
{
    [Fact]
    public void The_committed_schema_is_the_one_the_classes_generate()
    {
        string generated = SceneSchema.Generate(ScenesCommand.Registry());
        // The write has to come before the read: with the variable set to 1, the comparison below
        // reads back the text just written and passes. With any other value the committed file is
        // left alone.
        if (Environment.GetEnvironmentVariable("PARTWISE_UPDATE_SCHEMA") == "1")
            File.WriteAllText(SchemaFixture.SchemaPath, generated);
        // The comparison is ordinal over the whole text, so a difference in line endings or
        // indentation alone also counts as out of date.
        string committed = File.ReadAllText(SchemaFixture.SchemaPath);
        Assert.True(committed == generated,
            $"{SchemaFixture.SchemaPath} is out of date; rewrite it with `partwise scenes schema` or PARTWISE_UPDATE_SCHEMA=1 dotnet test --filter {nameof(The_committed_schema_is_the_one_the_classes_generate)}");
    }

    /// <summary>A scene with a label to refer to, and the case's object beside it.</summary>
    private static string SceneWith(string obj) =>
        $$"""{"$schema": "scene.schema.json", "objects": [{"id": "label", "components": [{"type": "TextLabel"}]}, {{obj}}]}""";

    /// <summary>
    /// The fields argument goes in as raw JSON, not as a quoted string, which lets a case pass a
    /// list or a wrongly typed value. Under $$ only doubled braces interpolate, so the third
    /// closing brace after fields is literal and ends the component.
    /// </summary>
    private static string Component(string type, string fields) => $$"""{"id": "x", "components": [{"type": "{{type}}", "fields": {{fields}}}]}""";

    /// <summary>
    /// Each row gives a name used only in failure messages, the object to put beside the label, and
    /// whether both sides must refuse it. Accepted rows stand near refused ones so that a schema
    /// refusing too much fails as well: the mask [0, 8] must pass and [0, 40] must not, and eight
    /// hex digits pass where five do not. A new row must be one that loader and schema can both
    /// judge; a mistake only the loader sees belongs in the inline cases further down.
    /// </summary>
    public static TheoryData<string, string, bool> Mistakes() => new()
    {
        { "unknown component type", """{"id": "x", "components": [{"type": "NoSuchThing"}]}""", true },
        { "the transform as a component", """{"id": "x", "components": [{"type": "Transform"}]}""", true },
        { "unknown field", Component("Camera", """{"fieldOfVeiw": 50}"""), true },
        { "wrong field type", Component("Camera", """{"fieldOfView": "wide"}"""), true },
        { "fields as a list", Component("Camera", "[]"), true },
        { "bad enum value", Component("Button", """{"anchor": "Middle"}"""), true },
        { "enum value", Component("Button", """{"anchor": "BottomRight"}"""), false },
        { "short hex colour", Component("Camera", """{"background": "#12345"}"""), true },
        { "colour by name", Component("Camera", """{"background": "red"}"""), true },
        { "colour as numbers", Component("Camera", """{"background": [0.1, 0.2, 0.3]}"""), false },
        { "colour with alpha", Component("Camera", """{"background": "#10203040"}"""), false },
        { "quaternion rotation", """{"id": "x", "transform": {"rotation": [0, 0.7071, 0, 0.7071]}}""", false },
        { "rotation of two numbers", """{"id": "x", "transform": {"rotation": [0, 1]}}""", true },
        { "layer out of range", """{"id": "x", "layer": 32}""", true },
        { "unknown object key", """{"id": "x", "colour": "#FFFFFF"}""", true },
        { "id with a leading #", """{"id": "#x"}""", true },
        { "reference without #", Component("StopWatch", """{"stopWatchText": "label"}"""), true },
        { "reference", Component("StopWatch", """{"stopWatchText": "#label"}"""), false },
        { "layer mask as layers", Component("RotateWithDrag", """{"targetLayer": [0, 8]}"""), false },
        { "layer mask with layer 40", Component("RotateWithDrag", """{"targetLayer": [0, 40]}"""), true },
        { "unknown mesh shape", Component("MeshHolder", """{"mesh": {"primitive": "cone"}}"""), true },
        { "primitive mesh with vertices", Component("MeshHolder", """{"mesh": {"primitive": "box", "vertices": []}}"""), true },
        { "inline mesh without vertices", Component("MeshHolder", """{"mesh": {"vertices": null, "triangles": []}}"""), true },
        { "too few segments", Component("MeshHolder", """{"mesh": {"primitive": "sphere", "segments": 2}}"""), true },
        { "primitive mesh", Component("MeshHolder", """{"mesh": {"primitive": "box", "size": [1, 2, 3]}}"""), false },
        { "nothing for an optional vector", Component("Collider", """{"size": null}"""), false },
        { "binding without its operation", Component("Button", """{"onClick": [{"target": "#label", "component": "TextLabel"}]}"""), true },
        { "binding to nothing", Component("Button", """{"onClick": [{"target": null, "component": "TextLabel", "method": "x"}]}"""), true },
        { "binding with an unknown key", Component("Button", """{"onClick": [{"target": "#label", "component": "TextLabel", "method": "x", "when": 1}]}"""), true },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_schema_refuses_what_the_loader_refuses(string mistake, string obj, bool refused)
    {
        string scene = SceneWith(obj);
        var loader = SchemaFixture.LoaderRefusal(scene);
        var schema = SchemaFixture.SchemaErrors(scene);
        // The is test binds tighter than ==, so this reads refused == (loader is not null): for an
        // accepted case, false == false passes. The loader is checked first, so a row with a wrong
        // expectation is reported against it before the schema.
        Assert.True(refused == loader is not null, $"{mistake}: the loader {(loader is null ? "accepted it" : "refused it: " + loader.Message)}");
        Assert.True(refused == schema.Count > 0, $"{mistake}: the schema {(schema.Count == 0 ? "accepted it" : "refused it: " + string.Join("; ", schema))}");
    }

    /// <summary>What only the loader can see: the whole file's ids, the objects behind references, operations, how a number is written, a component's own rules.</summary>
    [Theory]
    [InlineData("""{"id": "label"}""")]
    [InlineData("""{"id": "x", "components": [{"type": "StopWatch", "fields": {"stopWatchText": "#nobody"}}]}""")]
    [InlineData("""{"id": "x", "components": [{"type": "StopWatch", "fields": {"stopWatchText": "#x"}}]}""")]
    [InlineData("""{"id": "x", "components": [{"type": "Button", "fields": {"onClick": [{"target": "#label", "component": "TextLabel", "method": "NoSuchOperation"}]}}]}""")]
    [InlineData("""{"id": "x", "layer": 2.0}""")]
    [InlineData("""{"id": "x", "components": [{"type": "RigidBody", "fields": {"mass": 0}}]}""")]
    public void Mistakes_beyond_a_schema_are_left_to_the_loader(string obj)
    {
        // The first inline case repeats the id that SceneWith already gives its label, and "#x"
        // points to an object that exists but has only a StopWatch. Layer 2.0 passes the schema
        // because JSON Schema counts a number with a zero fraction as an integer. Should the
        // schema come to catch one of these, the Empty assertion fails and the case can move to
        // Mistakes.
        string scene = SceneWith(obj);
        Assert.NotNull(SchemaFixture.LoaderRefusal(scene));
        Assert.Empty(SchemaFixture.SchemaErrors(scene));
    }

    /// <summary>Broken files of the reliability corpus that only the loader can refuse (see above).</summary>
    private static readonly string[] BeyondTheSchema =
    [
        "binding-argument-wrong-kind", "binding-component-missing", "binding-unknown-operation", "binding-wrong-argument-count",
        "id-used-twice", "reference-to-no-object", "slot-without-its-component",
        // Rules on a value checked where it is read or set: single precision, a component's own limits.
        "field-of-view-out-of-range", "mass-zero", "position-beyond-single-precision", "rotation-of-no-length",
    ];

    [Fact]
    public void The_schema_refuses_every_broken_corpus_scene_that_is_json_except_those_beyond_a_schema()
    {
        var accepted = new List<string>();
        foreach (string path in Directory.EnumerateFiles(Path.Combine(Repo.Root, "tests", "Partwise.Tests", "Reliability", "Corpus", "scenes")))
        {
            // Declared outside the try because the count is read after it. A file whose reading
            // throws one of the listed exceptions is skipped, so it never reaches the accepted
            // list; another kind of exception fails the test.
            IReadOnlyList<string> errors;
            // Syntax errors and keys given twice are the loader's to report: they are not JSON a schema can judge;
            // nor are numbers beyond the validator's decimal range, which it cannot read.
            try { errors = SchemaFixture.SchemaErrors(File.ReadAllText(path)); }
            catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException) { continue; }
            // The extension is removed so that the name can equal an entry of BeyondTheSchema.
            if (errors.Count == 0) accepted.Add(Path.GetFileName(path).Replace(SceneCatalog.Extension, ""));
        }
        // Both sides are sorted because directory enumeration promises no order. Equality works in
        // both directions: a broken scene the schema newly accepts fails the test, and so does a
        // listed name that the schema now refuses, that is skipped above, or whose file is gone.
        Assert.Equal(BeyondTheSchema.Order(), accepted.Order());
    }

    [Fact]
    public void Every_shipped_scene_names_the_schema_for_editors()
    {
        foreach (string path in Directory.EnumerateFiles(Path.Combine(Repo.Content, "scenes"), "*" + SceneCatalog.Extension))
        {
            // JsonDocument rejects comments and trailing commas by default, so both are allowed
            // here to let scenes that use them parse.
            var root = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;
            // The && matters: without the property, schema is a default element, and GetString on
            // it would throw instead of giving the message with the path.
            Assert.True(root.TryGetProperty("$schema", out var schema) && schema.GetString() == SceneSchema.FileName, $"{path} does not name {SceneSchema.FileName}");
        }
    }

    [Fact]
    public void Fields_carry_their_descriptions_and_defaults()
    {
        // The documentation is read from the assembly that declares World, and the descriptions
        // checked below depend on it. Indexing a missing key gives null and the ! operators only
        // quiet the compiler, so a renamed definition shows up as a NullReferenceException, not as
        // a failed assertion.
        var button = SceneSchema.Build(ScenesCommand.Registry(), DocComments.ForAssemblies([typeof(Partwise.Host.World).Assembly]))["$defs"]!["Button.fields"]!;
        Assert.StartsWith("Button: ", (string?)button["description"]);
        // The default is expected as the enum member's name; a number here would make the string
        // cast throw.
        Assert.Equal("TopLeft", (string?)button["properties"]!["anchor"]!["default"]);
        Assert.False(string.IsNullOrEmpty((string?)button["properties"]!["onClick"]!["description"]));
    }
}
