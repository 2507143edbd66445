/*
 * Tests the launcher behaviour, NewBehaviourScript, which clones a rocket template at the barrel
 * end when Fire1 goes down and pushes it forward. Scene builds the barrel, the launcher and the
 * template, Run plays script lines at one physics step a frame, and Rockets collects the clones by
 * name. With one step a frame, a rocket's speed and place follow exactly from the frame it was
 * launched in.
 */
using System.Numerics;
using Partwise.Host;
using Partwise.Host.Logging;
using Partwise.Host.Physics;
using Partwise.Host.Running;
using Partwise.Tests.Support;
using static Partwise.Tests.Manipulation.Geometry;

namespace Partwise.Tests.Manipulation;

public sealed class LauncherTests
{
    // A launcher whose barrel end sits 0.5 in front of a barrel at (1, 2, 3); the rocket weighs 2
    // and floats, so after its launch step it keeps 5000 / 2 × 0.02 = 50 units per second.
    private static World Scene(out MemoryLogSink log, string launcherFields = """{ "rocketPrefab": "#rocket", "barrelEnd": "#end" }""") =>
        TestWorld.Load($$"""
            { "objects": [
                { "id": "barrel", "transform": { "position": [1, 2, 3] }, "children": [
                    { "id": "end", "transform": { "position": [0, 0, 0.5] } } ] },
                { "id": "launcher", "components": [ { "type": "NewBehaviourScript", "fields": {{launcherFields}} } ] }
              ],
              "templates": [
                { "id": "rocket", "name": "Rocket", "components": [ { "type": "Collider" }, { "type": "RigidBody", "fields": { "mass": 2, "useGravity": false } } ] }
              ] }
            """, out log);

    private static void Run(World world, int frames, params string[] lines)
    {
        var script = Script.Parse(string.Join("\n", lines), "test.jsonl").Prepare(world);
        // A frame as long as the fixed step runs exactly one step. At another length the steps
        // would not line up with the frames and the distances below would not hold.
        HeadlessRunner.Run(world, new HeadlessRunOptions { Frames = frames, DeltaTime = PhysicsWorld.FixedStep }, script);
    }

    /// <summary>
    /// Templates do not show up here, only their clones: the tests with an empty slot expect no
    /// rocket at all.
    /// </summary>
    private static List<RigidBody> Rockets(World world) =>
        world.Objects.Where(o => o.Name == "Rocket").Select(o => o.GetComponent<RigidBody>()!).ToList();

    [Fact]
    public void Each_press_of_Fire1_clones_one_rocket_at_the_barrel_end_pushed_along_its_forward()
    {
        using var world = Scene(out var log);
        // Where a move and a press share a frame, the move stands first and the rocket already
        // leaves in the new direction.
        Run(world, 9,
            """{"frame": 1, "key": "Fire1", "state": "down"}""",
            """{"frame": 3, "key": "Fire1", "state": "up"}""",
            """{"frame": 4, "move": "#barrel", "rotation": [-90, 0, 0]}""",   // straight up
            """{"frame": 4, "key": "Fire1", "state": "down"}""",
            """{"frame": 5, "key": "Fire1", "state": "up"}""",
            """{"frame": 6, "move": "#barrel", "rotation": [0, 90, 0]}""",
            """{"frame": 6, "key": "Fire1", "state": "down"}""");

        var rockets = Rockets(world);
        Assert.Equal(3, rockets.Count);
        // A rocket hanging under the barrel would swing along when the barrel turns for the next
        // shot.
        Assert.All(rockets, r => Assert.Null(r.Transform.Parent));
        Vector3[] forward = [Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX];
        // The barrel's position plus half a unit along its forward at each launch.
        Vector3[] start = [new(1, 2, 3.5f), new(1, 2.5f, 3), new(1.5f, 2, 3)];
        int[] launchFrame = [1, 4, 6];
        for (int i = 0; i < 3; i++)
        {
            AssertNear(forward[i] * 50f, rockets[i].Velocity, 1e-3f);
            AssertNear(forward[i], rockets[i].Transform.Forward, 1e-5f);
            // The launch frame moves the rocket too, hence the + 1. At 50 × 0.02 = 1 unit a frame,
            // the second rocket flies frames 4 to 9, 6 units, and ends at (1, 8.5, 3).
            float flown = 50f * PhysicsWorld.FixedStep * (9 - launchFrame[i] + 1);
            AssertNear(start[i] + forward[i] * flown, rockets[i].Transform.Position, 1e-3f);
        }
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void A_held_Fire1_launches_once()
    {
        using var world = Scene(out _);
        // The key goes down in frame 2 and never up, so 29 frames see it held and one of them sees
        // it go down.
        Run(world, 30, """{"frame": 2, "key": "Fire1", "state": "down"}""");
        Assert.Single(Rockets(world));
    }

    [Theory]
    [InlineData("""{ "rocketPrefab": "#rocket" }""")]
    [InlineData("""{ "barrelEnd": "#end" }""")]
    public void An_empty_slot_fails_the_frame_and_launches_nothing(string fields)
    {
        // Each row fills one of the two slots and leaves the other null.
        using var world = Scene(out var log, fields);
        Run(world, 2, """{"frame": 1, "key": "Fire1", "state": "down"}""");
        Assert.Empty(Rockets(world));
        // One error over two frames: the held key does not try again in the second.
        Assert.StartsWith("null reference failure in NewBehaviourScript.per-frame hook", Assert.Single(log.Errors));
    }
}
