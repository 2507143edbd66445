/*
 * Feeds small scenes written as JSON text to the loader and checks both what it refuses and what
 * it builds. The refusal tests go through Refuse, which calls SceneLoader directly and hands back
 * the SceneDataException, so that its line, problem and message can be compared. The loading tests
 * go through TestWorld.Load and then look objects up by id to read the fields, transforms and
 * bindings they ended with. The last tests leave the JSON aside and check which scene names are
 * accepted, and what a world keeps when a scene change fails. No state is shared between tests
 * except the type registry in TestWorld.
 */
using System.Numerics;
using Partwise.Host.Data;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

public class SceneDataTests
{
    /// <summary>
    /// Returns the exception rather than checking it, so that each caller can compare the parts it
    /// cares about. The second argument to Load is only a label for messages; it must stay
    /// "bad.scene.json", because the first test expects that name at the start of the message.
    /// </summary>
    private static SceneDataException Refuse(string json) =>
        Assert.Throws<SceneDataException>(() => new SceneLoader(TestWorld.Registry).Load(json, "bad.scene.json"));

    [Theory]
    [InlineData("{ \"objects\": [ { \"id\": \"a\" ", 1, "syntax error")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"colour\": 1 } ] }", 3, "unknown key \"colour\" in an object")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", 3, "unknown component type 'NoSuchThing'")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"HookRecorder\",\n \"fields\": { \"lable\": \"x\" } } ] } ] }", 4, "HookRecorder has no field 'lable'")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"HookRecorder\",\n \"fields\": { \"frames\": \"many\" } } ] } ] }", 4, "expected a whole number, found the text \"many\"")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"FailingBehaviour\",\n \"fields\": { \"slot\": \"#nobody\" } } ] } ] }", 4, "no object has the id 'nobody'")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\" },\n { \"id\": \"a\" } ] }", 4, "the id 'a' is used twice")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"onClick\": [\n { \"target\": \"#a\", \"component\": \"Button\", \"method\": \"Explode\" } ] } } ] } ] }", 4, "Button has no public operation 'Explode'")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"transform\": { \"position\": [1, 2] } } ] }", 3, "expected a list of 3 numbers")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"layer\": 40 } ] }", 3, "a layer is a whole number from 0 to 31")]
    [InlineData("{ \"name\": \"x\" }", 1, "the scene needs \"objects\"")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"TextLabel\", \"fields\": { \"text\": 5 } } ] } ] }", 3, "expected a text")]
    [InlineData("{\n \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"Transform\" } ] } ] }", 3, "every object has a transform already")]
    [InlineData("{\n \"objects\": [],\n \"objects\": [] }", 3, "appears twice")]
    [InlineData("{\n \"objects\": { \"id\": \"a\" } }", 2, "expected a list of objects, found an object")]
    [InlineData("{ \"objects\": [\n { \"id\": \"a\", \"components\": [ { \"type\": \"HookRecorder\", \"fields\": { \"k0\": 0,\"k1\": 1,\"k2\": 2,\"k3\": 3,\"k4\": 4,\"k5\": 5,\"k6\": 6,\"k7\": 7,\"k8\": 8,\"k9\": 9,\"k10\": 10,\"k11\": 11,\"k12\": 12,\"k13\": 13,\"k14\": 14,\"k15\": 15,\"k16\": 16,\"k17\": 17,\"k18\": 18,\"k19\": 19,\n \"k3\": 0 } } ] } ] }", 3, "the key \"k3\" appears twice")]
    public void Bad_scene_data_is_refused_with_the_file_the_line_and_the_reason(string json, int line, string reason)
    {
        var e = Refuse(json);
        // The line is checked twice, as a number here and inside the message prefix below, since
        // callers can read either.
        Assert.Equal(line, e.Line);
        // Only a part of the message is compared, so wording around the reason may change without
        // breaking these cases.
        Assert.Contains(reason, e.Message);
        Assert.StartsWith($"bad.scene.json:{line}: ", e.Message);
    }

    // A value no scene can mean is refused in the words of the field as written, whole.
    [Theory]
    [InlineData("RigidBody", "\"mass\": 0", "RigidBody.mass: a rigid body's mass is above 0, not 0")]
    [InlineData("RigidBody", "\"drag\": -1", "RigidBody.drag: a rigid body's drag is 0 or more, not -1")]
    [InlineData("Collider", "\"size\": [1, -1, 1]", "Collider.size: a collider's size has three finite sides of 0 or more, not <1, -1, 1>")]
    [InlineData("Camera", "\"fieldOfView\": 0", "Camera.fieldOfView: a camera's field of view is above 0 and below 180 degrees, not 0")]
    [InlineData("Camera", "\"fieldOfView\": 270", "Camera.fieldOfView: a camera's field of view is above 0 and below 180 degrees, not 270")]
    [InlineData("Camera", "\"near\": 0", "Camera.near: a camera's near distance is above 0, not 0")]
    [InlineData("PrintedTarget", "\"width\": 0", "PrintedTarget.width: width 0 must be above 0")]
    [InlineData("Camera", "\"fieldOfView\": 1e39", "1e39 is beyond the range of this value (at most about ±3.4e38)")]
    [InlineData("Panel", "\"rect\": [0, 0, 1e39, 10]", "1e39 is beyond the range of this value (at most about ±3.4e38)")]
    [InlineData("Camera", "\"fieldOfView\": -1e400", "the number -1e400 is beyond the range of numbers")]
    public void Values_that_cannot_be_meant_are_refused_naming_the_field_and_the_value(string type, string field, string problem)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value. The component stands on the second line of the text, which is where the line
        // number checked below comes from.
        var e = Refuse($$"""
            { "objects": [ { "id": "a",
              "components": [ { "type": "{{type}}", "fields": { {{field}} } } ] } ] }
            """);
        // Problem holds the reason without the file and line prefix, so it can be compared whole.
        // The number must appear as the scene wrote it: 1e39 stays "1e39", although a float cannot
        // hold it.
        Assert.Equal(problem, e.Problem);
        Assert.Equal(2, e.Line);
    }

    /// <summary>
    /// Four numbers in a rotation are read as a quaternion, three as Euler angles. [0, 0, 0, 0] has
    /// length 0 and cannot be normalised. In [1e30, 1e30, 0, 0] each number fits a float, whose
    /// limit is about 3.4e38, but its square, 1e60, does not, so a range check on the single
    /// numbers is not enough to catch it.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [0, 1e39, 0]", "1e39 is beyond the range of this value (at most about ±3.4e38)")]
    [InlineData("\"scale\": [1, 1, -1e39]", "-1e39 is beyond the range of this value (at most about ±3.4e38)")]
    [InlineData("\"rotation\": [0, 0, 0, 0]", "the rotation [0, 0, 0, 0] has no direction; give Euler angles [x, y, z] or a quaternion [x, y, z, w] of a length above 0")]
    [InlineData("\"rotation\": [1e30, 1e30, 0, 0]", "the rotation [1E+30, 1E+30, 0, 0] has no direction; give Euler angles [x, y, z] or a quaternion [x, y, z, w] of a length above 0")]
    public void Poses_that_cannot_be_meant_are_refused(string pose, string problem)
    {
        var e = Refuse($$"""
            { "objects": [
              { "id": "a", "transform": { {{pose}} } } ] }
            """);
        Assert.Equal(problem, e.Problem);
        // The transform is on the second line of the text above, so the refusal must point there.
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void Fields_references_and_bindings_are_applied_after_construction()
    {
        // One scene covers several features at once: a comment, trailing commas, a {packages}
        // placeholder filled from the dictionary, a reference to another object and a bound click
        // with an argument.
        var world = TestWorld.Load("""
            // comments and trailing commas are fine
            { "objects": [
              { "id": "rec", "components": [ { "type": "HookRecorder", "fields": { "label": "r", }, }, ], },
              { "id": "label", "components": [ { "type": "TextLabel", "fields": { "text": "at {packages}/x.glb", "colour": "#FF000080" } } ] },
              { "id": "btn", "components": [ { "type": "Button", "fields": { "onClick": [
                  { "target": "#rec", "component": "HookRecorder", "method": "Say", "args": ["hi"] } ] } } ] },
              { "id": "f", "components": [ { "type": "FailingBehaviour", "fields": { "slot": "#label" } } ] },
            ] }
            """, out var log, new Dictionary<string, string> { ["packages"] = "http://127.0.0.1:1" });
        Assert.Equal("at http://127.0.0.1:1/x.glb", world.FindById("label")!.GetComponent<TextLabel>()!.Text);
        // The last two hex digits are the alpha: 80 is 128, and 128 / 255 is about 0.502, which
        // equals 0.5 when rounded to two decimals.
        Assert.Equal(0.5f, world.FindById("label")!.GetComponent<TextLabel>()!.Colour.A, 2);
        // The reference must resolve to the very object in the world, so identity is compared, not
        // equality.
        Assert.Same(world.FindById("label"), world.FindById("f")!.GetComponent<FailingBehaviour>()!.slot);
        Assert.Equal("frame", world.FindById("f")!.GetComponent<FailingBehaviour>()!.hook); // unset fields keep their defaults
        // The click runs Say("hi") on the recorder, which logs its label before the argument.
        // "r:hi" therefore shows that the binding, the argument and the label field all arrived.
        world.FindById("btn")!.GetComponent<Button>()!.Click();
        Assert.Contains("r:hi", log.Texts);
    }

    // The reader reuses the nodes of a top-level object nobody keeps; the fields kept for later
    // (here between and under plain objects that are read after them) must come through whole.
    [Fact]
    public void Fields_kept_for_later_survive_the_plain_objects_read_after_them()
    {
        // The order of the objects is the point of this scene. The fields of "a" must outlast the
        // plain p2 read straight after it, and those of "b", nested under p3, must outlast p4.
        // Sorting the objects or moving the plain ones to the front would leave the test passing
        // without testing anything.
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "p1", "tag": "T", "transform": { "position": [1, 2, 3] } },
              { "id": "a", "components": [ { "type": "HookRecorder", "fields": { "label": "first", "frames": 7 } } ] },
              { "id": "p2", "name": "plain", "tag": "T", "layer": 3, "transform": { "scale": [2, 2, 2] } },
              { "id": "p3", "children": [ { "id": "b", "components": [ { "type": "HookRecorder", "fields": { "label": "second" } } ] } ] },
              { "id": "p4", "name": "another", "tag": "U", "transform": { "position": [4, 5, 6], "rotation": [0, 90, 0] } },
            ] }
            """, out _);
        var a = world.FindById("a")!.GetComponent<HookRecorder>()!;
        Assert.Equal(("first", 7), (a.label, a.frames));
        Assert.Equal("second", world.FindById("b")!.GetComponent<HookRecorder>()!.label);
        // The plain objects are checked as well: p1 and p4 both carry a position, so a mix-up
        // between reused nodes would show as the wrong vector.
        Assert.Equal(new Vector3(1, 2, 3), world.FindById("p1")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 5, 6), world.FindById("p4")!.Transform.LocalPosition);
        Assert.Equal(("plain", 3), (world.FindById("p2")!.Name, world.FindById("p2")!.Layer));
    }

    [Fact]
    public void Rotations_are_euler_degrees_and_scale_and_position_are_local()
    {
        // Parent and child both have position [1, 0, 0], and the parent doubles its children. The
        // child's world x is 1 + 2 × 1 = 3; reading its position as a world position would give 1,
        // and ignoring the scale would give 2.
        var world = TestWorld.Load("""
            { "objects": [ { "id": "p", "transform": { "position": [1, 0, 0], "scale": [2, 2, 2] },
              "children": [ { "id": "c", "transform": { "position": [1, 0, 0], "rotation": [0, 90, 0] } } ] } ] }
            """, out _);
        var c = world.FindById("c")!.Transform;
        Assert.Equal(new Vector3(3, 0, 0), c.Position);
        // The angle is read back in degrees and compared to three decimals, because it passes
        // through a quaternion on the way.
        Assert.Equal(90f, c.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The names cover both kinds of slash, an absolute path, a bare parent step, percent-encoded
    /// text and no name. A subfolder is refused too, even though it would stay inside the content
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/scene")]
    [InlineData("sub\\scene")]
    [InlineData("..")]
    [InlineData("%2e%2e%2fhello")]
    [InlineData("")]
    public void Scene_changes_only_name_scenes_of_the_content_folder(string name)
    {
        Assert.Throws<SceneNameException>(() => SceneCatalog.Resolve(Repo.Content, name));
    }

    [Fact]
    public void A_scene_change_that_fails_keeps_the_current_scene()
    {
        var world = TestWorld.Create(out var log);
        world.LoadScene("hello");
        // The name is well formed, so this call does not throw. The missing scene shows up as one
        // logged error by the end of the step, and "hello" remains the current scene.
        world.ChangeScene("no-such-scene");
        world.Step();
        Assert.Equal("hello", world.SceneName);
        Assert.Single(log.Errors, e => e.Contains("no-such-scene", StringComparison.Ordinal));
        // A malformed name is treated differently from a missing scene: it throws at the call
        // itself. Length counts too, since 500 plain letters are refused.
        Assert.Throws<SceneNameException>(() => world.ChangeScene("../hello"));
        Assert.Throws<SceneNameException>(() => world.ChangeScene(new string('a', 500)));
    }
}
