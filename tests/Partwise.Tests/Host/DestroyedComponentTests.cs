/*
 * Checks that a component stops working together with its object, even for code that still holds a
 * reference to it. One scene with a camera, two colliders and a button serves the first two tests:
 * one destroys the camera by script in the middle of a run, the other destroys everything and then
 * tries the references it kept. The last test uses LateTaskStarter, which starts a task while it
 * is being destroyed, and expects a refusal.
 */
using System.Collections;
using System.Numerics;
using Partwise.Host.Physics;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Host;

/// <summary>Keeps a task alive until the test ends it; starts one when asked, also from its destruction hook.</summary>
public sealed class LateTaskStarter : Behaviour
{
    public bool startWhenDestroyed;

    protected override void OnDestroyed()
    {
        if (startWhenDestroyed) StartTask(Forever());
    }

    /// <summary>
    /// Has no end of its own, so if the task were accepted it would still be counted when the test
    /// looks.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

/// <summary>A component goes with its object: whatever still refers to it fails as it would with the object.</summary>
public class DestroyedComponentTests
{
    private const string Scene = """
        { "objects": [
            { "id": "cam", "tag": "MainCamera", "transform": { "position": [0, 0, -5] }, "components": [ { "type": "Camera" } ] },
            { "id": "box", "layer": 9, "components": [ { "type": "Collider" }, { "type": "RotateWithDrag", "fields": { "targetLayer": [9], "xRotation": true } } ] },
            { "id": "wall", "layer": 9, "transform": { "position": [0, 0, 3] }, "components": [ { "type": "Collider" }, { "type": "RigidBody", "fields": { "useGravity": false } } ] },
            { "id": "ok", "components": [ { "type": "Button" } ] }
        ] }
        """;

    [Fact]
    public void A_destroyed_camera_turns_nothing_and_its_user_fails_as_with_a_destroyed_object()
    {
        using var world = TestWorld.Load(Scene, out var log);
        // The camera goes in frame 2, before the press of the same frame, and the pointer moves 20
        // pixels in frame 3. The box's drag behaviour therefore has to work with a camera that is
        // already gone.
        var script = Script.Parse("""
            {"frame": 2, "destroy": "#cam"}
            {"frame": 2, "pointer": {"x": 640, "y": 360, "button": "down"}}
            {"frame": 3, "pointer": {"x": 660, "y": 360}}
            """, "test.jsonl").Prepare(world);
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = 3 }, script);

        Assert.Equal(Quaternion.Identity, world.FindById("box")!.Transform.Rotation);
        // The report names the hook that failed and its object, then the component that was used
        // and the object it belonged to.
        Assert.Contains(log.Errors, e => e.StartsWith("null reference failure in RotateWithDrag.per-frame hook on 'box': the Camera component of 'cam' has been destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookups_skip_destroyed_components_and_their_operations_fail()
    {
        using var world = TestWorld.Load(Scene, out _);
        // Taken while the objects are alive, since the lookups no longer give them after the
        // destruction.
        var camera = world.MainCamera!;
        var wall = world.FindById("wall")!;
        var body = wall.GetComponent<RigidBody>()!;
        var button = world.FindById("ok")!.GetComponent<Button>()!;
        // Starts at z = -5 and runs along +z, through the box at 0 and the wall at 3, both well
        // within the distance of 100.
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        // No step follows these calls, so the assertions also show that destruction counts at once
        // and not from the next frame.
        world.Destroy(world.FindById("cam")!);
        world.Destroy(world.FindById("box")!);
        world.Destroy(wall);
        world.Destroy(button.SceneObject);

        Assert.Null(world.MainCamera);
        Assert.False(world.Physics.Raycast(ray, 100, LayerMask.Everything, out _));
        Assert.False(world.IsAlive(camera));
        Assert.Null(world.Pointer.HitTest(new Vector2(10, 10), world.ScreenSize));
        Assert.Throws<MissingObjectException>(() => camera.ScreenPointToRay(new Vector2(640, 360)));
        Assert.Throws<MissingObjectException>(() => camera.WorldToViewportPoint(Vector3.Zero));
        Assert.Throws<MissingObjectException>(() => camera.Transform);
        Assert.Throws<MissingObjectException>(() => body.AddForce(Vector3.UnitY));
        Assert.Throws<MissingObjectException>(button.Click);
        // A destroyed component is told apart from a plain null, for which Instantiate throws
        // ArgumentNullException.
        Assert.Throws<MissingObjectException>(() => world.Instantiate(camera));
    }

    [Fact]
    public void A_task_started_by_a_destroyed_behaviour_is_refused_and_nothing_is_left_running()
    {
        using var world = TestWorld.Load("""
            { "objects": [ { "id": "t", "components": [ { "type": "LateTaskStarter", "fields": { "startWhenDestroyed": true } } ] } ] }
            """, out var log);
        world.Step();
        // The destruction hook calls StartTask while its object is going away; the failure stays
        // inside the hook and is logged, so Destroy itself returns normally.
        world.Destroy(world.FindById("t")!);
        world.Step();

        Assert.Equal(0, world.Tasks.Count);
        Assert.Contains(log.Errors, e => e.StartsWith("null reference failure in LateTaskStarter.destruction hook on 't'", StringComparison.Ordinal));
    }
}
