/*
 * Plays the manipulation-check scene with its script for 200 frames and checks where everything
 * ends up. The numbers rest on the scene and script in the content folder, so a change there has
 * to be carried over here.
 */
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

/// <summary>The demo scene driven by its script, as <c>partwise run --headless</c> runs it.</summary>
public sealed class ManipulationCheckSceneTests
{
    [Fact]
    public void The_script_holds_buttons_drags_the_knob_and_launches_three_rockets()
    {
        using var world = TestWorld.Create(out var log);
        world.LoadScene("manipulation-check");
        var script = Script.LoadFile(Path.Combine(Repo.Content, "scripts", "manipulation-check.jsonl")).Prepare(world);
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 200 }, script);

        var model = world.FindById("model")!.Transform;
        AssertNear(new Vector3(1.3f), model.LocalScale, 1e-4f);
        AssertRotation(new Vector3(0, 70, 0), model.Rotation, 0.01f);
        float rad = 70 * MathF.PI / 180;
        // The model has gone 2.5 units backwards, against its forward (sin 70°, 0, cos 70°), from
        // (−0.9, 0, 0.5), which ends at about (−3.249, 0, −0.355).
        AssertNear(new Vector3(-0.9f, 0, 0.5f) + 2.5f * new Vector3(-MathF.Sin(rad), 0, -MathF.Cos(rad)), model.Position, 1e-3f);
        AssertNear(new Vector3(0.33f, 0.13f, 0.33f), world.FindById("cover")!.Transform.LocalScale, 1e-5f);

        var turn = Euler.ToQuaternion(-15, -30, 0);
        // Two equal drags one after the other. Their product is not Euler (−30, −60, 0), since
        // turns about different axes do not simply add up.
        Assert.True(AngleBetween(turn * turn, world.FindById("knob")!.Transform.Rotation) < 0.01f);
        Assert.False(world.FindById("info")!.ActiveSelf);

        var rockets = world.Objects.Where(o => o.Name == "Rocket").ToList();
        Assert.Equal(3, rockets.Count);
        Assert.All(rockets, r => Assert.Null(r.Transform.Parent));
        // Compares the whole log in order, so an extra, missing or swapped message fails.
        Assert.Equal(["Up", "Off", "Off", "Off", "Button pressed", "Button released", "Any"], log.Texts);
    }
}
