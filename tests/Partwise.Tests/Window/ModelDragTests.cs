/*
 * Plays mouse states through the input router in a small scene and checks which object turned and
 * whether the scene saw the press. Load builds the scene, hangs both parts under an anchor and
 * steps once; each test then sends a state and steps the world, as a frame would. The probe
 * component counts the presses that reach the scene. Resets are checked both from the scene roots
 * and through the component a button would use.
 */
using System.Numerics;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

/// <summary>
/// A left drag on a model turns that model alone, and the models' reset (the button, and R in the
/// window) puts back every turn, the cloned target content included.
/// </summary>
public sealed class ModelDragTests
{
    /// <summary>
    /// Used both for the world's screen size and for the router, so a point computed from the
    /// camera lands on the same pixel when it is sent as the mouse position.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    // The camera looks along +Z at two parts, left and right of the middle; the content holder
    // stands for a recognised target's content, which a template clone makes.
    private const string Scene = """
        {
          "name": "drag",
          "objects": [
            { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0, -2] }, "components": [ { "type": "Camera" } ] },
            { "id": "probe", "components": [ { "type": "WindowProbe" } ] },
            { "id": "anchor" },
            { "id": "left", "transform": { "position": [-0.3, 0, 0] }, "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 0.2, 0.2] } } } ] },
            { "id": "right", "transform": { "position": [0.3, 0, 0] }, "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 0.2, 0.2] } } } ] },
            { "id": "content-template", "active": false, "children": [ { "id": "turntable", "name": "Turntable" } ] }
          ]
        }
        """;

    private static World Load(out WindowProbe probe)
    {
        var world = TestWorld.Load(Scene, out _);
        world.ScreenSize = Screen;
        var anchor = world.FindById("anchor")!.Transform;
        // As a loader attaches its models.
        world.FindById("left")!.Transform.SetParent(anchor);
        world.FindById("right")!.Transform.SetParent(anchor);
        probe = world.FindById("probe")!.GetComponent<WindowProbe>()!;
        world.Step();
        return world;
    }

    private static Vector2 ScreenPointOf(World world, string id)
    {
        var p = world.MainCamera!.WorldToViewportPoint(world.FindById(id)!.Transform.Position);
        // Viewport y grows upwards and mouse y downwards, hence the flip: a viewport y of 0.75
        // becomes 0.25 × 720 = 180 pixels from the top.
        return new Vector2(p.X * Screen.X, (1 - p.Y) * Screen.Y);
    }

    [Fact]
    public void A_drag_on_a_model_turns_that_model_only_and_the_scene_does_not_get_the_press()
    {
        using var world = Load(out var probe);
        var router = new InputRouter(world);
        var start = ScreenPointOf(world, "right");
        router.Apply(new DeviceState { Mouse = start, LeftHeld = true, LeftWentDown = true }, Screen);
        world.Step();
        // Only this state moves the mouse, by 40 pixels. The release comes at the same point and
        // adds no turn.
        router.Apply(new DeviceState { Mouse = start + new Vector2(40, 0), LeftHeld = true }, Screen);
        world.Step();
        router.Apply(new DeviceState { Mouse = start + new Vector2(40, 0), LeftWentUp = true }, Screen);
        world.Step();

        var right = world.FindById("right")!.Transform;
        // The angle is twice the arc cosine of W, so a W of 0.924 gives about 45 degrees. Abs is
        // there because a quaternion and its negative are the same rotation, and Clamp because
        // rounding just above 1 would give NaN.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(right.Rotation.W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(40 * ModelDrag.DegreesPerPixel, turned, 0.5f);
        Assert.Equal(Quaternion.Identity, world.FindById("left")!.Transform.Rotation);
        // The anchor must stay still too, since turning it would carry both parts round with it.
        Assert.Equal(Quaternion.Identity, world.FindById("anchor")!.Transform.Rotation);
        Assert.Equal(0, probe.PointerDowns);

        foreach (var root in world.Roots) ResetModels.ResetUnder(root.Transform);
        // A dot product above 0.99999 leaves at most about half a degree between the two
        // rotations.
        Assert.True(Quaternion.Dot(Quaternion.Identity, right.Rotation) > 0.99999f);
        Assert.Equal(0.3f, right.Position.X, 1e-4f);
    }

    [Fact]
    public void A_press_beside_the_models_reaches_the_scene()
    {
        using var world = Load(out var probe);
        var router = new InputRouter(world);
        // This point lies in the middle column, between the two parts and well above them.
        router.Apply(new DeviceState { Mouse = new Vector2(640, 100), LeftHeld = true, LeftWentDown = true }, Screen);
        world.Step();
        Assert.Equal(1, probe.PointerDowns);
    }

    [Fact]
    public void The_reset_puts_a_cloned_target_content_back_as_its_template_had_it()
    {
        using var world = Load(out _);
        var clone = world.Instantiate(world.FindById("content-template")!);
        // The template is inactive in the scene, so the clone is switched on here.
        clone.SetActive(true);
        var turntable = clone.Transform.Children[0];
        turntable.Rotate(new Vector3(0, 45, 0), Space.World);

        // The component is created after the turn, so the upright pose cannot be one it saw for
        // itself; it has to come from the template.
        var reset = world.CreateObject("reset").AddComponent<ResetModels>();
        world.Step();
        reset.Reset();
        Assert.True(Quaternion.Dot(Quaternion.Identity, turntable.LocalRotation) > 0.99999f);
    }
}
