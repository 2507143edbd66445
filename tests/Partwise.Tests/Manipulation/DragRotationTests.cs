/*
 * Tests two behaviours that turn an object with the pointer, RotateWithDrag and RotObj, by playing
 * scripted input through the headless runner and comparing the rotation it leaves. Scene builds a
 * small world from JSON, Pointer writes a script line, Run plays the lines for a number of frames
 * and Rotation reads the outcome. For RotateWithDrag a gate ray from the camera decides whether a
 * press starts a drag. Script frames count from 1 again in every Run, while the world, and with it
 * a held button, carries over to the next Run.
 */
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

/// <summary>
/// A camera 5 units behind a unit box at the origin (layer 9); the middle of the 1280×720 view,
/// (640, 360), looks at the box, (10, 360) and (10, 10) look past it.
/// </summary>
public sealed class DragRotationTests
{
    /// <param name="cameraZ">Where the camera stands on the Z axis, looking along +Z; nothing: no camera.</param>
    private static World Scene(string dragFields, out MemoryLogSink log, string extraObjects = "", string? cameraZ = "-5") =>
        TestWorld.Load($$"""
            { "objects": [
                {{(cameraZ is null ? "" : $$"""{ "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0, {{cameraZ}}] }, "components": [ { "type": "Camera" } ] },""")}}
                { "id": "box", "layer": 9, "components": [ { "type": "Collider" }, { "type": "RotateWithDrag", "fields": {{dragFields}} } ] }
                {{extraObjects}}
            ] }
            """, out log);

    /// <summary>
    /// Leaves the frame step at the runner's default, which the RotObj test counts on as 1/60 s.
    /// </summary>
    private static void Run(World world, int frames, params string[] scriptLines)
    {
        var script = Script.Parse(string.Join("\n", scriptLines), "test.jsonl").Prepare(world);
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = frames }, script);
    }

    /// <summary>
    /// Without a button the line only moves the pointer, and one pressed earlier stays held. The
    /// last literal is not interpolated, so both its braces are written: one closes "pointer", the
    /// other the line.
    /// </summary>
    private static string Pointer(int frame, float x, float y, string? button = null) =>
        $"{{\"frame\": {frame}, \"pointer\": {{\"x\": {x}, \"y\": {y}" + (button is null ? "" : $", \"button\": \"{button}\"") + "}}";

    private static Quaternion Rotation(World world, string id) => world.FindById(id)!.Transform.Rotation;

    /// <summary>
    /// The default rate is 3 degrees a pixel with the sign turned round: 10 pixels right give −30
    /// about Y, 10 pixels up give −30 about X. The last row moves both ways, but with yRotation
    /// alone its 5 horizontal pixels count for nothing, and 10 × 1 inverted gives +10 about X.
    /// </summary>
    [Theory]
    [InlineData("\"xRotation\": true", 10, 0, 0, -30)]
    [InlineData("\"xRotation\": true, \"invertX\": true", 10, 0, 0, 30)]
    [InlineData("\"xRotation\": true, \"invertY\": true", 0, 10, 0, 0)]  // vertical movement needs yRotation
    [InlineData("\"yRotation\": true", 0, 10, -30, 0)]
    [InlineData("\"yRotation\": true, \"invertY\": true, \"rotationRate\": 1", 5, 10, 10, 0)]
    public void A_drag_turns_by_pixels_times_rate_about_the_world_axes(string settings, float dx, float dy, float aboutX, float aboutY)
    {
        using var world = Scene($$"""{ "targetLayer": [9], {{settings}} }""", out var log);
        // The press comes a frame before the move, so the drag has a starting position to measure
        // the movement from.
        Run(world, 2, Pointer(1, 640, 360, "down"), Pointer(2, 640 + dx, 360 + dy));
        AssertRotation(new Vector3(aboutX, aboutY, 0), Rotation(world, "box"));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void The_turn_is_about_the_world_axes_not_the_objects_own()
    {
        using var world = Scene("""{ "targetLayer": [9], "yRotation": true }""", out _);
        // A quarter turn about Z brings the box's own X axis onto the world's Y, so turning about
        // the wrong axis would end far from the expected rotation.
        var start = Euler.ToQuaternion(0, 0, 90);
        world.FindById("box")!.Transform.Rotation = start;
        Run(world, 2, Pointer(1, 640, 360, "down"), Pointer(2, 640, 370));
        // In a quaternion product the right factor acts first, so the turn on the left is about
        // the world's X axis. With the factors swapped it would be about the box's own.
        float angle = AngleBetween(Euler.ToQuaternion(-30, 0, 0) * start, Rotation(world, "box"));
        Assert.True(angle < 0.01f, $"{angle}° off");
    }

    [Fact]
    public void A_press_off_the_object_starts_no_drag_but_sliding_onto_it_turns_from_the_remembered_position()
    {
        using var world = Scene("""{ "targetLayer": [9], "xRotation": true }""", out _);
        Run(world, 4,
            Pointer(1, 10, 10, "down"),   // misses the box: no drag
            Pointer(2, 640, 360),         // over the box, held: turns by (640 − 0) × 3 once
            Pointer(3, 650, 360),         // still over it: 10 more pixels
            Pointer(4, 10, 10));          // off again and never dragging: nothing
        // Rotations compare modulo full turns: −1950° is the same as −150°. Had the missed press
        // stored its x of 10, the sum would be 640 × 3 = 1920, which is −120° and still tells the
        // two apart.
        AssertRotation(new Vector3(0, -(640 + 10) * 3, 0), Rotation(world, "box"));
    }

    [Fact]
    public void A_drag_goes_on_off_the_object_until_release()
    {
        using var world = Scene("""{ "targetLayer": [9], "xRotation": true }""", out _);
        Run(world, 6,
            Pointer(1, 640, 360, "down"),
            Pointer(2, 10, 360),          // off the box, still dragging: (10 − 640) × −3 = +1890
            Pointer(3, 10, 360, "up"),
            Pointer(4, 300, 360),
            Pointer(5, 300, 360, "down"), // misses: no new drag
            Pointer(6, 320, 360));
        // 1890° is five full turns and 90°. The 290 pixels moved after the release and the 20
        // after the missed press would each shift this if they counted.
        AssertRotation(new Vector3(0, 1890, 0), Rotation(world, "box"));
    }

    [Fact]
    public void Behaviours_with_overlapping_layers_all_start_from_one_press()
    {
        // The text opens with a comma because Scene puts it right after the box in the object
        // list. Neither object has a collider and both stand 10 units to the side, so the ray can
        // hit nothing but the box.
        const string others = """
            , { "id": "both", "transform": { "position": [10, 0, 0] }, "components": [ { "type": "RotateWithDrag", "fields": { "targetLayer": [8, 9], "xRotation": true } } ] }
            , { "id": "other", "transform": { "position": [-10, 0, 0] }, "components": [ { "type": "RotateWithDrag", "fields": { "targetLayer": [8], "xRotation": true } } ] }
            """;
        using var world = Scene("""{ "targetLayer": [9], "xRotation": true }""", out _, others);
        Run(world, 2, Pointer(1, 640, 360, "down"), Pointer(2, 650, 360));
        AssertRotation(new Vector3(0, -30, 0), Rotation(world, "box"));
        // "both" turns although the press was on the box: the gate asks whether something on the
        // target layers was hit, not whether it was the behaviour's own object.
        AssertRotation(new Vector3(0, -30, 0), Rotation(world, "both"));
        Assert.Equal(Quaternion.Identity, Rotation(world, "other"));
    }

    /// <summary>The box's near face is half a unit in front of its middle, so these cameras see it 999.9 and 1000.1 units away.</summary>
    [Theory]
    [InlineData("-1000.4", true)]
    [InlineData("-1000.6", false)]
    public void The_gate_ray_reaches_1000_units_and_no_further(string cameraZ, bool reached)
    {
        using var world = Scene("""{ "targetLayer": [9], "xRotation": true }""", out var log, cameraZ: cameraZ);
        Run(world, 2, Pointer(1, 640, 360, "down"), Pointer(2, 650, 360));
        AssertRotation(new Vector3(0, reached ? -30 : 0, 0), Rotation(world, "box"));
        // A ray that falls short is an ordinary miss and logs nothing.
        Assert.Empty(log.Texts);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Without_a_camera_the_gate_fails_each_idle_frame_unless_any_touch_counts(bool touchAnywhere, int errors)
    {
        // The flag is spelled out by hand because a C# bool formats as "True", which is not valid
        // JSON.
        using var world = Scene($$"""{ "xRotation": true, "touchAnywhere": {{(touchAnywhere ? "true" : "false")}} }""", out var log, cameraZ: null);
        Run(world, 3, Pointer(1, 640, 360, "down"), Pointer(2, 650, 360));
        // Frames 1 to 3 fail once each, also the third, which has no pointer line, because no drag
        // ever starts. With touchAnywhere the camera is not needed, so the press starts a drag and
        // the 10 pixels turn the box.
        Assert.Equal(errors, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.StartsWith("null reference failure in RotateWithDrag.per-frame hook on 'box'", e));
        AssertRotation(new Vector3(0, touchAnywhere ? -30 : 0, 0), Rotation(world, "box"));
    }

    [Theory]
    [InlineData("""{"frame": 1, "axes": {"Mouse X": 0.2}}""", 0.2f, 0f)]
    [InlineData("""{"frame": 1, "axes": {"Mouse Y": 0.2}}""", 0f, 0.2f)]    // the vertical axis turns about Y: not swapped
    [InlineData("""{"frame": 1, "pointer": {"x": 110, "y": 100}}""", 1f, 0f)] // 10 pixels at the default 0.1 per pixel
    public void RotObj_spins_about_its_own_axes_by_axis_times_frame_step_times_250(string axisLine, float mouseX, float mouseY)
    {
        using var world = TestWorld.Load("""
            { "objects": [ { "id": "spinner", "transform": { "rotation": [0, 90, 0] }, "components": [ { "type": "RotObj" } ] } ] }
            """, out _);
        // The button has to be down before the movement to be measured, and it stays down for the
        // next Run. The rotation is read after this press, so the comparison covers the axis line
        // alone.
        Run(world, 2, """{"frame": 1, "pointer": {"x": 100, "y": 100, "button": "down"}}""");
        var afterPress = world.FindById("spinner")!.Transform.LocalRotation;
        Run(world, 1, axisLine);
        var degrees = new Vector3(mouseX, mouseY, 0) * (1f / 60f) * 250f; // 0.2 → about 0.83°
        // The turn is the right factor, so it is about the spinner's own axes. Starting at 90°
        // about Y keeps these apart from the world's. In the pixel row, 10 × 0.1 / 60 × 250 gives
        // about 4.17°.
        var expected = afterPress * Euler.ToQuaternion(degrees);
        Assert.True(AngleBetween(expected, world.FindById("spinner")!.Transform.LocalRotation) < 1e-3f);

        var held = world.FindById("spinner")!.Transform.LocalRotation;
        Run(world, 2, Pointer(1, 300, 300, "up"), Pointer(2, 500, 500)); // moving without the button turns nothing
        // Compared exactly, without a tolerance: neither the 200 pixels or so moved as the button
        // goes up nor those after it may change the rotation at all.
        Assert.Equal(held, world.FindById("spinner")!.Transform.LocalRotation);
    }
}
