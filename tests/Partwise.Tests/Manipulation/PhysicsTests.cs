/*
 * Tests the physics world: ray casts against colliders, fixed steps, and bodies under force,
 * gravity and drag. Objects loads a world from a list of JSON objects, and Hit casts the shared
 * ray AlongZ into it and gives the distance. The casts need no step first, while the body tests
 * set DeltaTime and then run frames. Expected numbers are worked out from the ray's start at z =
 * −10 and the fixed step of 0.02 s.
 */
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Meshes;
using Partwise.Host.Physics;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

public sealed class PhysicsTests
{
    /// <summary>
    /// Starts at z = −10, so the near face of a unit box at z is hit at z − 0.5 + 10, which is 9.5
    /// for a box at the origin.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    private static World Objects(string objects) => TestWorld.Load($$"""{ "objects": [ {{objects}} ] }""", out _);

    /// <summary>
    /// Near faces at z = 1.5 and 4.5, so 11.5 and 14.5 along the ray. Layers 1 and 2 are the mask
    /// bits 0b010 and 0b100.
    /// </summary>
    private const string NearAndFar = """
        { "id": "near", "layer": 1, "transform": { "position": [0, 0, 2] }, "components": [ { "type": "Collider" } ] },
        { "id": "far", "layer": 2, "transform": { "position": [0, 0, 5] }, "components": [ { "type": "Collider" } ] }
        """;

    /// <summary>
    /// Objects, ray, largest distance, mask, id of the expected hit and its distance. A null id
    /// means a miss, and the distance is then not looked at. Mask 1 is layer 0, where objects
    /// without a layer are. The long box reaches from z = −2 to 2, so it is hit at 8, and a ray at
    /// x = 1 passes its half unit of width. The ball's near side is at 2 − 1 = 1, so it is hit at
    /// 11.
    /// </summary>
    public static TheoryData<string, Ray, float, uint, string?, float> Casts => new()
    {
        { NearAndFar, AlongZ, 1000, 0b110, "near", 11.5f },
        { NearAndFar, AlongZ, 1000, 0b100, "far", 14.5f },                      // the near one's layer is not in the mask
        { NearAndFar, AlongZ, 11.5f, 0b110, "near", 11.5f },                    // the maximum distance counts
        { NearAndFar, AlongZ, 11.4f, 0b110, null, 0 },
        { NearAndFar, new Ray(new Vector3(0, 0, 2), Vector3.UnitZ), 1000, 0b110, "far", 2.5f }, // starting inside one sees past it
        { NearAndFar, new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 3)), 1000, 0b110, "near", 11.5f }, // direction need not be unit
        // a unit box stretched 4× along its X, turned so that X points along the world Z: ±2 deep, ±0.5 wide
        { """{ "id": "long", "transform": { "rotation": [0, 90, 0], "scale": [4, 1, 1] }, "components": [ { "type": "Collider" } ] }""",
            AlongZ, 1000, 1, "long", 8f },
        { """{ "id": "long", "transform": { "rotation": [0, 90, 0], "scale": [4, 1, 1] }, "components": [ { "type": "Collider" } ] }""",
            new Ray(new Vector3(1, 0, -10), Vector3.UnitZ), 1000, 1, null, 0 },
        { """{ "id": "ball", "transform": { "scale": [2, 2, 2] }, "components": [ { "type": "Collider", "fields": { "shape": "Sphere", "size": [1, 0.2, 0.2], "center": [0, 0, 1] } } ] }""",
            AlongZ, 1000, 1, "ball", 11f },                                     // center at z = 2, radius 0.5 × 2
        { """{ "id": "hidden", "active": false, "components": [ { "type": "Collider" } ] }""", AlongZ, 1000, 1, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void A_ray_hits_the_nearest_shown_collider_of_the_mask_within_the_distance(string objects, Ray ray, float maxDistance, uint mask, string? expected, float distance)
    {
        using var world = Objects(objects);
        bool hit = world.Physics.Raycast(ray, maxDistance, new LayerMask(mask), out var result);
        // The result is read only after a hit.
        Assert.Equal(expected, hit ? result.Object.Id : null);
        if (hit)
        {
            Assert.Equal(distance, result.Distance, 1e-4f);
            // Distances are in world units whatever the direction's length, so it is normalised
            // first: (0, 0, 3) with 11.5 gives z = 1.5, not 24.5.
            AssertNear(ray.Origin + Vector3.Normalize(ray.Direction) * distance, result.Point, 1e-4f);
        }
    }

    [Fact]
    public void Triggers_are_hit_unless_the_cast_ignores_them()
    {
        // The searched text ends in a comma, which only the near object has after it, so the far
        // one stays an ordinary collider.
        using var world = Objects(NearAndFar.Replace("""{ "type": "Collider" } ] },""", """{ "type": "Collider", "fields": { "isTrigger": true } } ] },"""));
        Assert.True(world.Physics.Raycast(AlongZ, 1000, LayerMask.Everything, out var hit));
        Assert.Equal("near", hit.Object.Id);
        Assert.True(world.Physics.Raycast(AlongZ, 1000, LayerMask.Everything, out hit, TriggerHits.Ignore));
        Assert.Equal("far", hit.Object.Id);
    }

    [Fact]
    public void A_collider_without_a_size_follows_its_mesh_and_leaves_the_world_with_its_object()
    {
        using var world = Objects("""{ "id": "m", "components": [ { "type": "MeshHolder" }, { "type": "Collider" } ] }""");
        var o = world.FindById("m")!;
        Assert.Equal(9.5f, Hit(world), 1e-4f); // no mesh yet: a unit box
        o.GetComponent<MeshHolder>()!.SharedMesh = Mesh.Create("slab", [new(-1, -1, 3), new(1, -1, 3), new(0, 1, 6)], [0, 1, 2]);
        // The mesh's nearest z is 3, so the hit is at 13. On the ray itself the slanted triangle
        // lies at z = 4.5, which would give 14.5: the collider is the box around the mesh.
        Assert.Equal(13f, Hit(world), 1e-4f);

        // The collider is gone at once, without a frame in between.
        world.Destroy(o);
        Assert.Equal(0, world.Physics.ColliderCount);
        Assert.False(world.Physics.Raycast(AlongZ, 1000, LayerMask.Everything, out _));
    }

    [Fact]
    public void Casts_follow_a_box_as_it_and_its_parent_move_squash_and_get_cloned()
    {
        // No frame runs in this test, so each cast has to see the latest transforms by itself.
        using var world = Objects("""
            { "id": "rig", "children": [ { "id": "box", "transform": { "position": [0, 0, 2] }, "components": [ { "type": "Collider" } ] } ] }
            """);
        var rig = world.FindById("rig")!.Transform;
        var box = world.FindById("box")!.Transform;
        Assert.Equal(11.5f, Hit(world), 1e-4f);
        rig.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(14.5f, Hit(world), 1e-4f);
        // A box without height cannot be hit, though the ray runs through its middle.
        box.LocalScale = new Vector3(1, 0, 1); // flat to nothing
        Assert.True(float.IsNaN(Hit(world)));
        box.LocalScale = new Vector3(1, 1, 3);
        // The box's middle is at 3 + 2 = 5 and half its depth is 1.5, so its face is at 3.5.
        Assert.Equal(13.5f, Hit(world), 1e-4f);
        // Takes the box off the ray for good, so that later hits can only be the clone's.
        rig.LocalPosition = new Vector3(5, 0, 0);
        Assert.True(float.IsNaN(Hit(world)));

        var clone = world.Instantiate(world.FindById("box")!, new Vector3(0, 0, 1), Quaternion.Identity);
        // The clone keeps the depth of 3: 1 − 1.5 + 10 = 9.5. It does not hang under the rig,
        // whose x of 5 would carry it off the ray when its local position is set next.
        Assert.Equal(9.5f, Hit(world), 1e-4f);
        clone.Transform.LocalPosition = new Vector3(0, 0, 4);
        Assert.Equal(12.5f, Hit(world), 1e-4f);
    }

    /// <summary>
    /// NaN stands for a miss, and it equals no expected distance, so a missed ray cannot pass a
    /// distance check.
    /// </summary>
    private static float Hit(World world) =>
        world.Physics.Raycast(AlongZ, 1000, LayerMask.Everything, out var hit) ? hit.Distance : float.NaN;

    /// <summary>Fixed 0.02 s steps: as many as the time so far asks for, at most eight a frame, the rest of a stalled frame dropped.</summary>
    [Theory]
    [InlineData(new[] { 0.01f }, 0)]
    [InlineData(new[] { 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60 }, 2)]
    [InlineData(new[] { 0.05f, 0.01f }, 3)]
    [InlineData(new[] { 1f }, 8)]
    [InlineData(new[] { 1f, 0.01f }, 8)]
    public void Frames_run_as_many_fixed_steps_as_their_time_needs_capped(float[] frameSteps, int fixedSteps)
    {
        using var world = Objects("");
        foreach (float dt in frameSteps)
        {
            // Time left over is kept for the next frame: 0.05 runs two steps and leaves 0.01, and
            // another 0.01 makes the third. One second asks for 50 steps and gets 8, and as the
            // rest is dropped, 0.01 after it adds none.
            world.DeltaTime = dt;
            world.Step();
        }
        Assert.Equal(fixedSteps, world.Physics.StepsRun);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f)]      // 400 / 4 × 0.02, once
    [InlineData(ForceMode.Impulse, 100f)]  // 400 / 4
    public void A_force_acts_over_the_next_fixed_step_only_divided_by_the_mass(ForceMode mode, float speed)
    {
        using var world = Objects("""{ "id": "b", "components": [ { "type": "RigidBody", "fields": { "mass": 4, "useGravity": false } } ] }""");
        world.DeltaTime = PhysicsWorld.FixedStep;
        var body = world.FindById("b")!.GetComponent<RigidBody>()!;
        body.AddForce(new Vector3(400, 0, 0), mode);
        // Three steps, though the force is given once. Were it to last, the Force row would reach
        // 6 units per second instead of 2.
        world.Frames(3);
        AssertNear(new Vector3(speed, 0, 0), body.Velocity, 1e-4f);
        // The new speed already counts for the step that sets it, so all three steps move the
        // body: 2 × 3 × 0.02 = 0.12.
        AssertNear(new Vector3(speed * 3 * PhysicsWorld.FixedStep, 0, 0), body.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Gravity_and_drag_slow_and_pull_a_body_each_step()
    {
        using var world = Objects("""{ "id": "b", "components": [ { "type": "RigidBody", "fields": { "drag": 5, "velocity": [10, 0, 0] } } ] }""");
        world.DeltaTime = PhysicsWorld.FixedStep;
        world.Frames(1);
        var v = world.FindById("b")!.GetComponent<RigidBody>()!.Velocity;
        // Gravity is added first, then drag divides the whole speed by 1 + 5 × 0.02 = 1.1, which
        // gives about (9.091, −0.178, 0).
        AssertNear(new Vector3(10, -9.81f * 0.02f, 0) / 1.1f, v, 1e-4f);
    }

    [Fact]
    public void A_body_that_falls_far_below_is_left_alone_until_pushed_again()
    {
        using var world = Objects("""{ "id": "b", "components": [ { "type": "RigidBody" } ] }""");
        // Raised to just below the start, so that a short fall is enough to pass it.
        world.Physics.RestBelowHeight = -1f;
        world.DeltaTime = 0.16f; // eight steps a frame
        var body = world.FindById("b")!.GetComponent<RigidBody>()!;
        world.Frames(10);
        Assert.True(body.IsResting);
        Assert.Equal(0, world.Physics.SimulatedBodyCount);
        // Read after the body has come to rest. The next five frames must leave exactly this
        // position.
        var restingAt = body.Transform.Position;
        Assert.True(restingAt.Y < -1f);
        world.Frames(5);
        Assert.Equal(restingAt, body.Transform.Position);

        // A force puts the resting body back among the simulated ones, and the next frame moves it
        // up.
        body.AddForce(new Vector3(0, 1000, 0));
        world.Frames(1);
        Assert.Equal(1, world.Physics.SimulatedBodyCount);
        Assert.True(body.Transform.Position.Y > restingAt.Y);
    }

    [Fact]
    public void A_body_that_cannot_be_placed_is_reported_once_and_left_alone()
    {
        // A parent with scale 0 along X has no inverse, so a world position cannot be turned back
        // into a local one for the body.
        using var world = TestWorld.Load("""
            { "objects": [ { "id": "flat", "transform": { "scale": [0, 1, 1] }, "children": [
                { "id": "b", "components": [ { "type": "RigidBody" } ] } ] } ] }
            """, out var log);
        world.DeltaTime = PhysicsWorld.FixedStep;
        world.Frames(5);
        // One error over five frames: the failure puts the body to rest, so later steps pass it
        // by, and the frames go on.
        Assert.StartsWith("other failure in RigidBody.physics step on 'flat/b'", Assert.Single(log.Errors));
        Assert.True(world.FindById("b")!.GetComponent<RigidBody>()!.IsResting);
        Assert.Equal(5, world.Frame);
    }

    [Theory]
    [InlineData("""{ "type": "RigidBody", "fields": { "mass": 0 } }""", "mass is above 0")]
    [InlineData("""{ "type": "RigidBody", "fields": { "drag": -1 } }""", "drag is 0 or more")]
    [InlineData("""{ "type": "Collider", "fields": { "size": [1, -1, 1] } }""", "size has three finite sides")]
    [InlineData("""{ "type": "Collider", "fields": { "shape": "Cone" } }""", "'Cone' is not one of Box, Sphere")]
    public void Bad_physics_fields_are_refused_with_their_line(string component, string problem)
    {
        var e = Assert.Throws<SceneDataException>(() => TestWorld.Load($$"""
            { "objects": [
                { "id": "x", "components": [
                    {{component}} ] } ] }
            """, out _));
        // The component stands on the third line of the text above. Adding or joining lines there
        // changes this number.
        Assert.Equal(3, e.Line);
        Assert.Contains(problem, e.Message);
    }
}
