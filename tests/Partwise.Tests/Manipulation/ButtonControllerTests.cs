/*
 * Exercises the controllers that scale, turn and move tagged models, both through single calls and
 * through holds that repeat each frame until their "Off" operation. Scene builds a world with one
 * controller on "ctl", a panel object, one model per tag and buttons bound to the hold operations.
 * Tests start holds by pressing those buttons or by name through Call, advance the world with
 * Frames, and then compare the model's transform and the log. Time matters only for turning and
 * moving, so tests that measure those depend on DeltaTime, while scaling is counted in steps of
 * 0.03.
 */
using System.Numerics;
using Partwise.Behaviours.Manipulation;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.ControllerCalls;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

public sealed class ButtonControllerTests
{
    /// <summary>A controller of the given class on "ctl", a model per tag, and hold buttons bound as a scene would.</summary>
    private static World Scene(string controller, out MemoryLogSink log, params string[] tags)
    {
        // Models get the ids m0, m1 and so on in the order of the tags, and the tests look them up
        // by those ids.
        var models = string.Join(",", tags.Select((t, i) => $$"""{ "id": "m{{i}}", "name": "Model {{t}}", "tag": "{{t}}" }"""));
        string Bind(string id, string press, string release) =>
            $$"""{ "id": "{{id}}", "components": [ { "type": "Button", "fields": { "onPress": [ {{Op(controller, press)}} ], "onRelease": [ {{Op(controller, release)}} ] } } ] }""";
        // zoom_1 only scales, so it gets no turn button. Scene data that binds an operation the
        // component lacks is refused at load, which would end the test before it began.
        var buttons = controller == "zoom_1"
            ? Bind("scaleUp", "ScaleUpButtonRepeat", "ScaleUpButtonOff")
            : string.Join(",", Bind("scaleUp", "ScaleUpButtonRepeat", "ScaleUpButtonOff"),
                Bind("turnLeft", "RotationLeftButtonRepeat", "RotateLeftButtonOff"));
        // The Panel field is written only for the two controllers that have one, because the
        // loader refuses a field name that a component does not know.
        return TestWorld.Load($$"""
            { "objects": [
                { "id": "ctl", "components": [ { "type": "{{controller}}"{{(controller is "control_1_ant" or "UserInterfaceButtons" ? ", \"fields\": { \"Panel\": \"#panel\" }" : "")}} } ] },
                { "id": "panel" },
                {{buttons}}{{(tags.Length > 0 ? "," : "")}}{{models}}
            ] }
            """, out log);
    }

    /// <summary>
    /// The quotes and braces are part of the result: this is one entry of a button's onPress or
    /// onRelease list, always aimed at "ctl".
    /// </summary>
    private static string Op(string controller, string method) =>
        $$"""{ "target": "#ctl", "component": "{{controller}}", "method": "{{method}}" }""";

    private static Button Button(World world, string id) => world.FindById(id)!.GetComponent<Button>()!;

    /// <summary>
    /// Both cases run for one second. The turn is 70 degrees per second times the frame time, so it
    /// comes to 70 degrees at either rate. The scale gains 0.03 per frame whatever the time, so 60
    /// frames give 1.8 and 30 frames give 0.9.
    /// </summary>
    [Theory]
    [InlineData(60, 1.8f)]
    [InlineData(30, 0.9f)]
    public void Held_turn_runs_at_its_speed_whatever_the_frame_rate_but_held_scale_grows_per_frame(int fps, float scaleGain)
    {
        using var world = Scene("control_1", out var log, "Model");
        world.DeltaTime = 1f / fps;
        Button(world, "scaleUp").Press();
        Button(world, "turnLeft").Press();
        world.Frames(fps);
        Button(world, "scaleUp").Release();
        Button(world, "turnLeft").Release();
        // Three more frames after the release would add scale and angle if either hold were still
        // running.
        world.Frames(3);

        var model = world.FindById("m0")!.Transform;
        AssertNear(new Vector3(1 + scaleGain), model.LocalScale, 1e-4f);
        AssertRotation(new Vector3(0, 70, 0), model.LocalRotation, 0.01f);
        // Starting the scale hold logs "Up" while starting the turn logs nothing; each release
        // logs "Off".
        Assert.Equal(["Up", "Off", "Off"], log.Texts);
    }

    /// <summary>
    /// The step counts are chosen to overshoot the limits. 34 steps down would give 1 - 34 × 0.03 =
    /// -0.02, a mirrored model, and 200 steps up would give 1 + 6 = 7.
    /// </summary>
    [Theory]
    [InlineData("control_1", "ScaleDownButton", 34, ModelController.MinScaleFactor)]   // would be −0.02: never mirrored
    [InlineData("control_1", "ScaleUpButton", 200, ModelController.MaxScaleFactor)]    // would be 7
    [InlineData("zoom_1", "ScaleDownButton", 40, ModelController.MinScaleFactor)]
    [InlineData("control_1_ant", "ScaleUpButton", 200, ModelController.MaxScaleFactor)]
    public void Scale_steps_keep_their_rate_and_stop_at_the_limits(string controller, string step, int steps, float limit)
    {
        // control_1_ant scales the object tagged Model_4, while the other controllers here scale
        // the one tagged Model.
        string tag = controller == "control_1_ant" ? "Model_4" : "Model";
        using var world = Scene(controller, out _, tag);
        Call(world, controller, step);
        float one = step == "ScaleUpButton" ? 1.03f : 0.97f;
        AssertNear(new Vector3(one), world.FindById("m0")!.Transform.LocalScale, 1e-4f);
        // The loop starts at 1 because the first step was already taken above to check the size of
        // a single step.
        for (int i = 1; i < steps; i++) Call(world, controller, step);
        AssertNear(new Vector3(limit), world.FindById("m0")!.Transform.LocalScale, 1e-4f);
        // From the limit, the other way moves at once.
        Call(world, controller, step == "ScaleUpButton" ? "ScaleDownButton" : "ScaleUpButton");
        // The scale is held at the limit itself, with no overshoot remembered. If the surplus
        // steps were counted, many calls the other way would pass before the model moved.
        AssertNear(new Vector3(limit + (step == "ScaleUpButton" ? -0.03f : 0.03f)), world.FindById("m0")!.Transform.LocalScale, 1e-4f);
    }

    [Fact]
    public void Moving_up_after_a_quarter_turn_follows_the_turned_axis()
    {
        using var world = Scene("control_1", out _, "Model");
        // At 70 degrees per second, a frame of 90 / 70 seconds makes one call turn the model by
        // exactly a quarter turn.
        world.DeltaTime = 90f / 70f;
        Call(world, "control_1", "RotationLeftButton");
        world.DeltaTime = 0.2f; // 5 units per second × 0.2 s = 1 unit along the model's −Z
        Call(world, "control_1", "PositionUpButton");
        var model = world.FindById("m0")!.Transform;
        // The expected place is worked out first by turning -Z a quarter turn about Y, then given
        // as plain numbers below. The two together pin the direction of the turn as well as the
        // use of the model's own axis.
        AssertNear(Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), model.Position, 1e-4f);
        AssertNear(new Vector3(-1, 0, 0), model.Position, 1e-4f);
    }

    /// <summary>
    /// Each frame adds 0.03 and takes away 0.03, so ten frames leave the scale at 1 but for
    /// rounding. The holds are independent: starting one does not end its opposite.
    /// </summary>
    [Fact]
    public void Opposite_holds_run_together_and_cancel()
    {
        using var world = Scene("control_1", out var log, "Model");
        Call(world, "control_1", "ScaleUpButtonRepeat");
        Call(world, "control_1", "ScaleDownButtonRepeat");
        world.Frames(10);
        Call(world, "control_1", "ScaleUpButtonOff");
        Call(world, "control_1", "ScaleDownButtonOff");
        Call(world, "control_1", "PositionUpButtonOff"); // never started: logs and changes nothing
        AssertNear(Vector3.One, world.FindById("m0")!.Transform.LocalScale, 1e-5f);
        Assert.Equal(["Up", "Down", "Off", "Off", "Off"], log.Texts);
    }

    /// <summary>
    /// A hold is on or off and is not counted, so two starts need only one "Off". Counting the
    /// starts would leave the model growing after its button was let go.
    /// </summary>
    [Fact]
    public void A_hold_started_twice_ends_with_one_off_and_the_other_holds_keep_going()
    {
        using var world = Scene("control_1", out _, "Model");
        var model = world.FindById("m0")!.Transform;
        Call(world, "control_1", "ScaleUpButtonRepeat");
        Call(world, "control_1", "ScaleUpButtonRepeat");
        Call(world, "control_1", "PositionUpButtonRepeat");
        Call(world, "control_1", "ScaleUpButtonOff");
        world.Frames(2);
        // Exact equality is right here: no frame ran between the starts and the "Off", and a start
        // by itself does not change the scale.
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.True(model.Position.Z < 0, $"still moving along −Z: {model.Position}");

        // The move is ended separately and the position compared before and after two frames, so
        // that a hold which lingers would be seen.
        Call(world, "control_1", "PositionUpButtonOff");
        var stopped = model.Position;
        world.Frames(2);
        Assert.Equal(stopped, model.Position);
        Call(world, "control_1", "ScaleUpButtonRepeat");
        world.Frames(1);
        // One frame after the restart gives a single step of 0.03, so the earlier double start
        // leaves no doubled rate behind.
        AssertNear(new Vector3(1.03f), model.LocalScale, 1e-6f);
    }

    [Theory]
    [InlineData("control_1_ant")]
    [InlineData("UserInterfaceButtons")]
    public void Panel_controllers_scale_one_tag_and_turn_another(string controller)
    {
        // m0 is tagged Model and m1 Model_4. The same two presses must turn only the first and
        // scale only the second.
        using var world = Scene(controller, out _, "Model", "Model_4");
        Button(world, "scaleUp").Press();
        Button(world, "turnLeft").Press();
        world.Frames(2);
        var model = world.FindById("m0")!.Transform;
        var model4 = world.FindById("m1")!.Transform;
        Assert.Equal(Vector3.One, model.LocalScale);
        // The test leaves DeltaTime alone, so a frame lasts 1/60 second: two frames at 70 degrees
        // per second turn the model about 2.33 degrees.
        AssertRotation(new Vector3(0, 2 * 70f / 60f, 0), model.LocalRotation, 1e-3f);
        AssertNear(new Vector3(1.06f), model4.LocalScale, 1e-5f);
        Assert.Equal(Quaternion.Identity, model4.LocalRotation);
    }

    /// <summary>The held steps run scale, turn, move; the missing tag fails its step and ends the frame's pass there.</summary>
    [Theory]
    [InlineData("Model_4", "Model")]  // the scale steps run, the turn fails every frame, the move never runs
    [InlineData("Model", "Model_4")]  // the scale step fails first: the turn and the move after it do not run
    public void A_missing_tag_ends_the_frame_pass_at_the_failing_step(string present, string missing)
    {
        using var world = Scene("control_1_ant", out var log, present);
        Call(world, "control_1_ant", "ScaleUpButtonRepeat");
        Call(world, "control_1_ant", "RotationLeftButtonRepeat");
        Call(world, "control_1_ant", "PositionUpButtonRepeat");
        world.Frames(3);

        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        // The failure does not end the holds, so the failing step is tried again in each of the
        // three frames and logs the same error each time.
        Assert.All(errors, e => Assert.Equal($"null reference failure in control_1_ant.per-frame hook on 'ctl': no active object is tagged '{missing}'", e));
        var kept = world.FindById("m0")!.Transform;
        Assert.Equal(Quaternion.Identity, kept.LocalRotation);
        Assert.Equal(Vector3.Zero, kept.Position);
        // With Model_4 present, the scale step runs before the failing turn and gives 1 + 3 × 0.03
        // = 1.09. With only Model present, the scale step itself fails and nothing changes.
        AssertNear(new Vector3(present == "Model_4" ? 1.09f : 1f), kept.LocalScale, 1e-5f);
    }

    [Fact]
    public void Panel_is_hidden_on_the_first_frame_and_switched_by_its_operations()
    {
        // "bare" has no panel, so its first-frame hook fails and is logged. That must not keep the
        // hook of "ctl" from hiding its own panel in the same frame.
        using var world = TestWorld.Load("""
            { "objects": [
                { "id": "ctl", "components": [ { "type": "control_1_ant", "fields": { "Panel": "#panel" } } ] },
                { "id": "panel" },
                { "id": "bare", "components": [ { "type": "UserInterfaceButtons" } ] }
            ] }
            """, out var log);
        var panel = world.FindById("panel")!;
        world.Frames(1);
        Assert.False(panel.ActiveSelf);
        Assert.Single(log.Errors, e => e.StartsWith("null reference failure in UserInterfaceButtons.first-frame hook"));

        // Both operations are called twice: a repeat leaves the panel as it is but still writes
        // its log line.
        Call(world, "control_1_ant", "OpenPanel");
        Call(world, "control_1_ant", "OpenPanel");
        Assert.True(panel.ActiveSelf);
        Call(world, "control_1_ant", "OnButtonReleased");
        Call(world, "control_1_ant", "OnButtonReleased");
        Assert.False(panel.ActiveSelf);
        // Texts also contains the error logged for "bare", which is filtered out to leave only the
        // lines of the panel operations.
        Assert.Equal(["Button pressed", "Button pressed", "Button released", "Button released"], log.Texts.Where(t => !t.Contains("failure")));
    }

    [Theory]
    [InlineData("OpenPanel")]
    [InlineData("OnButtonReleased")]
    public void Without_a_panel_the_panel_operations_stop_before_their_log_line(string operation)
    {
        using var world = TestWorld.Load("""{ "objects": [ { "id": "ctl", "components": [ { "type": "control_1_ant" } ] } ] }""", out var log);
        Call(world, "control_1_ant", operation);
        // Single proves the order inside the operation: the missing panel stops it before "Button
        // pressed" or "Button released" can be logged, so the failure is the only entry.
        Assert.StartsWith($"null reference failure in control_1_ant.{operation} on 'ctl'", Assert.Single(log.Texts));
    }

    [Fact]
    public void Zoom_only_scales_the_model_and_ignores_its_other_speeds()
    {
        // The loader must accept rotationSpeed and translationSpeed, since an unknown field would
        // be refused, yet the large rotation speed must have no effect on the model.
        using var world = TestWorld.Load("""
            { "objects": [
                { "id": "ctl", "components": [ { "type": "zoom_1", "fields": { "rotationSpeed": 500, "translationSpeed": 9 } } ] },
                { "id": "m0", "tag": "Model" }
            ] }
            """, out var log);
        Call(world, "zoom_1", "ScaleUpButtonRepeat");
        world.Frames(2);
        Call(world, "zoom_1", "ScaleUpButtonOff");
        world.Frames(2);
        var model = world.FindById("m0")!.Transform;
        AssertNear(new Vector3(1.06f), model.LocalScale, 1e-5f);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Assert.Equal(["Up", "Off"], log.Texts);
        // GetMethod finds public methods only, so these two checks say that zoom_1 does not offer
        // the operations for a scene to bind.
        Assert.Null(typeof(Partwise.Behaviours.Manipulation.zoom_1).GetMethod("RotationLeftButton"));
        Assert.Null(typeof(Partwise.Behaviours.Manipulation.zoom_1).GetMethod("AnyButton"));
    }

    [Fact]
    public void Plain_buttons_log_change_the_scene_and_quit()
    {
        using var world = Scene("control_2", out var log);
        Call(world, "control_2", "AnyButton");
        Assert.Equal(["Any"], log.Texts);
        // The new scene is checked after a frame has run, since a change asked for by a behaviour
        // takes effect in the frame loop.
        Call(world, "control_2", "ChangeScene", "hello");
        world.Frames(1);
        Assert.Equal("hello", world.SceneName);
        Assert.False(world.QuitRequested);

        // The quit request is checked in a world of its own and without running a frame: the flag
        // is set by the call itself.
        using var other = Scene("control_5", out _);
        Call(other, "control_5", "CloseAppButton");
        Assert.True(other.QuitRequested);
    }
}
