/*
 * Checks when a printed target counts as seen, both by asking TargetView.Sees directly and by
 * reading the tracking service's InView after a frame. The first class places a camera around a
 * target lying face up at the origin. The second starts from a pose that is seen, lets frames pass
 * with nothing moving, makes one change and expects the target to be gone one frame later. Each
 * case loads its own small scene, so no change carries over to another case.
 */
using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Recognition;

/// <summary>When the camera counts as seeing a printed target: in view, facing it, large enough.</summary>
public sealed class TargetViewTests
{
    /// <summary>
    /// The refused rows are well clear of the limits. A target 0.2 wide spans about 23 degrees from
    /// 0.5 away but under 4 from 3 away. From 0.5 out and 0.05 up, the line of sight is only about
    /// 6 degrees above its face. At 0.8 sideways and 0.5 up, its centre lies 58 degrees off the
    /// camera's axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0, 90, 0, true)]        // straight above, looking down
    [InlineData(0, 0.5f, -0.3f, 60, 0, true)]     // in front and above, looking down at it
    [InlineData(0, 0.5f, 0, -90, 0, false)]      // above, looking up: behind the camera
    [InlineData(0, 3f, 0, 90, 0, false)]         // straight above but too far: too small
    [InlineData(0, 0.05f, -0.5f, 0, 0, false)]   // almost edge on: the face turns away
    [InlineData(0, -0.5f, 0, -90, 0, false)]     // under the desk, looking up at its back
    [InlineData(0.8f, 0.5f, 0, 90, 0, false)]    // looking down beside it: centre out of view
    public void A_target_is_seen_only_in_view_facing_the_camera_and_large_enough(float x, float y, float z, float ex, float ey, bool seen)
    {
        using var world = RecognitionWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "id": "p", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.2 } } ] } ] }
            """, new RecognitionSettings(), out _);
        var camera = world.FindById("camera")!.Transform;
        camera.LocalPosition = new Vector3(x, y, z);
        camera.LocalRotation = Euler.ToQuaternion(ex, ey, 0);
        var target = world.Component<PrintedTarget>("p");

        // Sees answers from the pose as it stands, while InView is brought up to date by a frame,
        // so only the second check needs Frames first.
        Assert.Equal(seen, TargetView.Sees(world.MainCamera!, target, world.Options.Recognition));
        world.Frames(1);
        Assert.Equal(seen, world.Tracking.InView.Contains(target));
    }
}

/// <summary>The tracking service keeps its answer while nothing moves, and notices every kind of change.</summary>
public sealed class TargetViewChangeTests
{
    /// <summary>
    /// The strings are the keys of the switch below, which has no default: a row without a matching
    /// case would change nothing and fail on the target still being in view.
    /// </summary>
    [Theory]
    [InlineData("camera turns away")]
    [InlineData("camera's parent moves")]
    [InlineData("target moves under the desk")]
    [InlineData("target's parent turns over")]
    [InlineData("field of view widens")]
    [InlineData("screen narrows")]
    [InlineData("target shrinks")]
    [InlineData("target is hidden")]
    [InlineData("target's parent is hidden")]
    [InlineData("target is destroyed")]
    [InlineData("main camera is hidden")]
    public void A_change_after_still_frames_is_seen_in_the_next_frame(string change)
    {
        using var world = RecognitionWorld.Load("""
            { "objects": [
              { "id": "rig", "children": [
                { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0.5, 0], "rotation": [90, 0, 0] },
                  "components": [ { "type": "Camera" } ] } ] },
              { "id": "desk", "children": [
                { "id": "p", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.2 } } ] } ] } ] }
            """, new RecognitionSettings(), out _);
        var target = world.Component<PrintedTarget>("p");
        world.Frames(3);
        Assert.Contains(target, world.Tracking.InView);
        // Still frames keep the last answer without looking again.
        long looks = world.Tracking.Looks;
        world.Frames(3);
        // An unchanged count shows that the answer was kept, not worked out again with the same
        // result.
        Assert.Equal(looks, world.Tracking.Looks);
        Assert.Contains(target, world.Tracking.InView);

        switch (change)
        {
            case "camera turns away": world.FindById("camera")!.Transform.LocalRotation = Euler.ToQuaternion(-90, 0, 0); break;
            // The camera's local position stays the same here; only its place in the world
            // changes, so comparing local values would miss it.
            case "camera's parent moves": world.FindById("rig")!.Transform.LocalPosition = new Vector3(2, 0, 0); break;
            case "target moves under the desk": target.Transform.LocalPosition = new Vector3(0, 0, 3); break;
            case "target's parent turns over": world.FindById("desk")!.Transform.LocalRotation = Euler.ToQuaternion(180, 0, 0); break;
            case "field of view widens": world.MainCamera!.FieldOfView = 170; break;
            // No object or component changes in this case, only the size of the screen.
            case "screen narrows": world.ScreenSize = new Vector2(1280, 40); break;
            case "target shrinks": target.Width = 0.001f; break;
            case "target is hidden": target.SceneObject.SetActive(false); break;
            case "target's parent is hidden": world.FindById("desk")!.SetActive(false); break;
            case "target is destroyed": world.Destroy(target.SceneObject); break;
            case "main camera is hidden": world.FindById("camera")!.SetActive(false); break;
        }
        world.Frames(1);
        Assert.DoesNotContain(target, world.Tracking.InView);
        // Sees is asked only where there is still a main camera and a live, active target; the
        // hidden and destroyed cases rest on InView alone. IsAlive is tested before SceneObject is
        // read.
        if (world.MainCamera is { } camera && target.IsAlive && target.SceneObject.ActiveInHierarchy)
            Assert.False(TargetView.Sees(camera, target, world.Options.Recognition));
    }
}
