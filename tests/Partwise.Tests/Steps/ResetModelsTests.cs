/*
 * Checks that ResetModels brings models back to the pose they had when they were put under an
 * anchor. The scene has two resets: one limited by its models list to anchor-2, and one without a
 * list that a button calls. The test runs the narrow one first, while both models are moved, so
 * the first model still being out of place shows that the limit holds.
 */
using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Steps;

public sealed class ResetModelsTests
{
    private const string Scene = """
        { "objects": [
          { "id": "target", "transform": { "position": [1, 0, 2], "rotation": [0, 30, 0], "scale": [0.5, 0.5, 0.5] }, "children": [
            { "id": "anchor-1", "name": "1_gia_klono", "transform": { "position": [0.1, 0, 0] } },
            { "id": "anchor-2", "name": "2_gia_klono" } ] },
          { "id": "desk", "transform": { "position": [0, -1, 0] } },
          { "id": "reset-all", "components": [ { "type": "ResetModels" }, { "type": "Button", "fields": {
              "onClick": [ { "target": "#reset-all", "component": "ResetModels", "method": "Reset" } ] } } ] },
          { "id": "reset-second", "components": [ { "type": "ResetModels", "fields": { "models": ["#anchor-2"] } } ] }
        ] }
        """;

    /// <summary>A model made at the top of the scene and put under an anchor, as a loader does.</summary>
    private static Transform Attach(Partwise.Host.World world, string anchor, Vector3 at)
    {
        var model = world.CreateObject("B1");
        // The position is set while the model is still at the top of the scene, so it is a world
        // position. SetParent then works out a local pose from the anchor, which is turned and
        // scaled by its target.
        model.Transform.Position = at;
        model.Transform.SetParent(world.FindById(anchor)!.Transform, keepWorldPose: true);
        return model.Transform;
    }

    private static void MoveTurnScale(Transform t)
    {
        // Position, rotation and scale all change, so a reset that forgets one of them cannot
        // pass.
        t.Translate(new Vector3(0.3f, 0.1f, -0.2f));
        t.Rotate(new Vector3(0, 45, 10));
        t.LocalScale *= 1.7f;
    }

    [Fact]
    public void Reset_puts_every_attached_model_back_to_its_attach_pose_and_leaves_the_rest_of_the_scene()
    {
        using var world = TestWorld.Load(Scene, out var log);
        var first = Attach(world, "anchor-1", new Vector3(1, 2, 3));
        var second = Attach(world, "anchor-2", new Vector3(-1, 0, 0));
        var attached = (first.LocalPosition, first.LocalRotation, first.LocalScale);
        var desk = world.FindById("desk")!.Transform;
        MoveTurnScale(first);
        MoveTurnScale(second);
        desk.Position = new Vector3(5, 5, 5);

        // Only the second anchor's models.
        Assert.Equal(1, world.FindById("reset-second")!.GetComponent<ResetModels>()!.Reset());
        // No copy of the second model's pose was taken before it moved, so the pose the transform
        // itself remembers is the reference here.
        Assert.Equal(second.AttachedPose, new LocalPose(second.LocalPosition, second.LocalRotation, second.LocalScale));
        Assert.NotEqual(attached.LocalPosition, first.LocalPosition);

        // The button: every model of the scene.
        world.FindById("reset-all")!.GetComponent<Button>()!.Click();
        Assert.Equal(attached, (first.LocalPosition, first.LocalRotation, first.LocalScale));
        // The desk was moved but is not an attached model, so it keeps its moved position even
        // under the reset that covers the whole scene.
        Assert.Equal(new Vector3(5, 5, 5), desk.Position);
        Assert.Empty(log.Texts);
    }
}
