using System.Numerics;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.ControllerCalls;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

/// <summary>
/// Every button controller class against every movement it has: which tagged model the step,
/// hold-start and hold-end operations change, and by how much, along which axis, in which sense.
/// </summary>
public sealed class ControllerOperationTests
{
    private enum Change { Scale, Turn, Move }

    /// <summary>One movement: its three operations (turning ends are named Rotate…Off), what a step does, and the hold-start log line.</summary>
    private sealed record Movement(string Step, string Start, string End, Change Change, Vector3 Sense, string? StartLine = null);

    /// <summary>The movements in the order the per-frame hook runs them; the classes hold the first 10, 8 or 2.</summary>
    private static readonly Movement[] Movements =
    [
        new("ScaleUpButton", "ScaleUpButtonRepeat", "ScaleUpButtonOff", Change.Scale, Vector3.One, "Up"),
        new("ScaleDownButton", "ScaleDownButtonRepeat", "ScaleDownButtonOff", Change.Scale, -Vector3.One, "Down"),
        new("RotationRightButton", "RotationRightButtonRepeat", "RotateRightButtonOff", Change.Turn, -Vector3.UnitY),
        new("RotationLeftButton", "RotationLeftButtonRepeat", "RotateLeftButtonOff", Change.Turn, Vector3.UnitY),
        new("PositionUpButton", "PositionUpButtonRepeat", "PositionUpButtonOff", Change.Move, -Vector3.UnitZ),
        new("PositionDownButton", "PositionDownButtonRepeat", "PositionDownButtonOff", Change.Move, Vector3.UnitZ),
        new("PositionLeftButton", "PositionLeftButtonRepeat", "PositionLeftButtonOff", Change.Move, Vector3.UnitX),
        new("PositionRightButton", "PositionRightButtonRepeat", "PositionRightButtonOff", Change.Move, -Vector3.UnitX),
        new("PosZupButton", "PosZupButtonRepeat", "PosZupButtonOff", Change.Move, Vector3.UnitY),
        new("PosZdownButton", "PosZdownButtonRepeat", "PosZdownButtonOff", Change.Move, -Vector3.UnitY),
    ];

    /// <summary>Each class, the tag its scale steps find, the tag its turn and move steps find, and how many movements it has.</summary>
    private static readonly (string Class, string ScaleTag, string MoveTag, int Count)[] Classes =
    [
        ("control_1", "Model", "Model", 10), ("control_2", "Model_2", "Model_2", 10),
        ("control_3", "Model_3", "Model_3", 10), ("control_4", "Model_4", "Model_4", 10),
        ("control_5", "Model_5", "Model_5", 10), ("control_6", "Model_6", "Model_6", 10),
        ("control_7", "Model_7", "Model_7", 10), ("control_8", "Model_8", "Model_8", 10),
        ("control_1_ant", "Model_4", "Model", 8), ("UserInterfaceButtons", "Model_4", "Model", 8),
        ("zoom_1", "Model", "Model", 2),
    ];

    private static readonly string[] Tags = ["Model", "Model_2", "Model_3", "Model_4", "Model_5", "Model_6", "Model_7", "Model_8"];

    /// <summary>Class × movement, with the tag the movement's operations must find.</summary>
    public static TheoryData<string, string, string> ClassMovements()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (type, scaleTag, moveTag, count) in Classes)
            foreach (var m in Movements.Take(count))
                rows.Add(type, m.Step, m.Change == Change.Scale ? scaleTag : moveTag);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ClassMovements))]
    public void A_step_changes_only_the_model_with_its_tag_by_one_step_along_the_models_own_axes(string controller, string step, string tag)
    {
        using var world = Scene(controller, out var log, out var start);
        var movement = Movements.Single(m => m.Step == step);
        Call(world, controller, step);

        AssertStepped(world, start, tag, movement, steps: 1);
        Assert.Empty(log.Texts);
    }

    [Theory]
    [MemberData(nameof(ClassMovements))]
    public void A_hold_start_repeats_its_own_step_each_frame_and_its_hold_end_stops_that_hold(string controller, string step, string tag)
    {
        using var world = Scene(controller, out var log, out var start);
        var movement = Movements.Single(m => m.Step == step);

        Call(world, controller, movement.Start);
        AssertStepped(world, start, tag, movement, steps: 0); // nothing moves before the next frame
        world.Frames(2);
        AssertStepped(world, start, tag, movement, steps: 2);

        // Any hold the end left running would go on moving some model here.
        Call(world, controller, movement.End);
        world.Frames(2);
        AssertStepped(world, start, tag, movement, steps: 2);
        Assert.Equal(movement.StartLine is null ? ["Off"] : [movement.StartLine, "Off"], log.Texts);
    }

    [Fact]
    public void In_one_frame_the_held_turn_runs_before_the_held_move_so_the_move_follows_the_new_heading()
    {
        using var world = TestWorld.Load("""
            { "objects": [ { "id": "ctl", "components": [ { "type": "control_1" } ] }, { "id": "m", "tag": "Model" } ] }
            """, out var log);
        world.DeltaTime = 90f / 70f; // a quarter turn per frame
        Call(world, "control_1", "PositionUpButtonRepeat");
        Call(world, "control_1", "RotationLeftButtonRepeat");
        world.Frames(1);

        // Turned first: up (−Z) now points along world −X. Moved first, it would be (0, 0, −d).
        var model = world.FindById("m")!.Transform;
        AssertNear(new Vector3(-5f * 90f / 70f, 0, 0), model.Position, 1e-3f);
        AssertRotation(new Vector3(0, 90, 0), model.Rotation);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The controller on "ctl" (its panel slot filled where it has one) and one model per tag. The
    /// models start turned and away from the origin, so a move along a world axis, or a turn about
    /// one, differs from the step along the model's own axes.
    /// </summary>
    private static World Scene(string controller, out MemoryLogSink log, out Dictionary<string, Pose> start)
    {
        string panel = controller is "control_1_ant" or "UserInterfaceButtons" ? """, "fields": { "Panel": "#panel" }""" : "";
        var models = Tags.Select(t =>
            $$"""{ "id": "{{t}}", "tag": "{{t}}", "transform": { "position": [1, 2, 3], "rotation": [20, 40, 0] } }""");
        var world = TestWorld.Load($$"""
            { "objects": [
                { "id": "ctl", "components": [ { "type": "{{controller}}"{{panel}} } ] },
                { "id": "panel" },
                {{string.Join(",", models)}}
            ] }
            """, out log);
        world.Frames(1); // the first frame: panel controllers hide their panel
        start = Poses(world);
        return world;
    }

    private readonly record struct Pose(Vector3 Scale, Vector3 Position, Quaternion Rotation);

    private static Dictionary<string, Pose> Poses(World world) => Tags.ToDictionary(t => t, t =>
    {
        var transform = world.FindById(t)!.Transform;
        return new Pose(transform.LocalScale, transform.Position, transform.Rotation);
    });

    /// <summary>
    /// The model with <paramref name="tag"/> has taken <paramref name="steps"/> steps of the movement at
    /// the default speeds and frame step from its start pose; every other model is still at its start pose.
    /// </summary>
    private static void AssertStepped(World world, Dictionary<string, Pose> start, string tag, Movement movement, int steps)
    {
        float dt = world.DeltaTime;
        foreach (var (other, now) in Poses(world))
        {
            var before = start[other];
            if (other != tag)
            {
                Assert.True(now == before, $"'{other}' was changed from {before} to {now}");
                continue;
            }
            var expected = movement.Change switch
            {
                Change.Scale => before with { Scale = before.Scale + movement.Sense * 0.03f * steps },
                Change.Turn => before with { Rotation = before.Rotation * Euler.ToQuaternion(movement.Sense * 70f * dt * steps) },
                _ => before with { Position = before.Position + Vector3.Transform(movement.Sense * 5f * dt * steps, before.Rotation) },
            };
            AssertNear(expected.Scale, now.Scale, 1e-5f);
            AssertNear(expected.Position, now.Position, 1e-5f);
            Assert.True(AngleBetween(expected.Rotation, now.Rotation) < 1e-3f, $"'{tag}' is turned {Euler.FromQuaternion(now.Rotation)}, not {Euler.FromQuaternion(expected.Rotation)}");
        }
    }
}
