/*
 * Drives CameraControls.Update with made-up device states and checks the camera pose that comes
 * out. CameraAt builds a world whose main camera looks at the origin, the target in these tests,
 * so the length of the camera's position is its distance from the target. Step feeds one frame of
 * a sixtieth of a second; the zoom button test calls Update itself because it also passes the
 * notches the buttons asked for.
 */
using System.Numerics;
using Partwise.Desktop.Window;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Window;

public sealed class CameraControlsTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The caller owns the returned world and disposes it. The position must not be the origin,
    /// since the look direction is its negative.
    /// </summary>
    private static (Partwise.Host.World World, Camera Camera) CameraAt(Vector3 position)
    {
        var world = TestWorld.Create(out _);
        var o = world.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.Rotation = CameraControls.LookRotation(-position);
        return (world, o.AddComponent<Camera>());
    }

    private static void Step(CameraControls controls, Camera camera, DeviceState devices, Vector2 mouseDelta = default, bool wheelTaken = false) =>
        controls.Update(camera, devices, mouseDelta, Screen, 1f / 60f, wheelTaken);

    [Fact]
    public void Orbiting_keeps_the_distance_and_the_aim_and_a_reset_brings_the_first_pose_back()
    {
        var (world, camera) = CameraAt(new Vector3(0, 1.2f, -1.5f));
        using var _ = world;
        var controls = new CameraControls();
        var t = camera.Transform;
        // The controls meet the camera only in Update, so the pose to compare with after ResetView
        // is read before the first Step.
        var (home, homeRotation) = (t.Position, t.Rotation);

        Step(controls, camera, new DeviceState { RightHeld = true }, new Vector2(120, 40));
        Step(controls, camera, new DeviceState { Arrows = new Vector2(1, 1) });

        Assert.NotEqual(home, t.Position);
        Assert.Equal(home.Length(), t.Position.Length(), 4);
        // Still looking at the target.
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(-t.Position)) > 0.9999f);

        Step(controls, camera, new DeviceState { Pressed = WindowKeys.ResetView });
        Assert.Equal(home, t.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(homeRotation, t.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Orbiting_stops_short_of_looking_straight_down()
    {
        var (world, camera) = CameraAt(new Vector3(0, 1.2f, -1.5f));
        using var _ = world;
        var controls = new CameraControls();
        // 50 frames of 40 pixels make a drag of 2000, meant to run into the pitch limit; forward Y
        // would be -1 when looking straight down.
        for (int i = 0; i < 50; i++) Step(controls, camera, new DeviceState { RightHeld = true }, new Vector2(0, 40));
        Assert.True(camera.Transform.Forward.Y > -0.999f);
    }

    /// <summary>
    /// One notch multiplies the distance by 0.9, so -2 notches divide it by 0.81: from 2 to about
    /// 2.469. A taken wheel leaves it at 2.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f)]
    [InlineData(-2f, false, 1f / 0.81f)]
    [InlineData(1f, true, 1f)] // the log console took the wheel
    public void The_wheel_zooms_towards_the_target(float notches, bool wheelTaken, float factor)
    {
        var (world, camera) = CameraAt(new Vector3(0, 0, -2));
        using var _ = world;
        Step(new CameraControls(), camera, new DeviceState { Wheel = notches }, wheelTaken: wheelTaken);
        Assert.Equal(2f * factor, camera.Transform.Position.Length(), 4);
    }

    [Fact]
    public void Zoom_buttons_zoom_the_view_a_step_per_click_and_on_while_held_and_change_no_model()
    {
        var (world, camera) = CameraAt(new Vector3(0, 0, -2));
        using var _ = world;
        var zoom = world.CreateObject("zoom").AddComponent<Partwise.Host.Input.ViewZoom>();
        var controls = new CameraControls();
        var ask = world.Input.ViewZoom;

        zoom.ZoomIn();
        controls.Update(camera, default, default, Screen, 1f / 60f, false, ask.TakeSteps());
        Assert.Equal(2f * 0.9f, camera.Transform.Position.Length(), 4);

        // 30 frames at 60 a second hold the button for half a second, hence half of
        // HeldZoomNotchesPerSecond in the exponent; it is negative because zooming out makes the
        // distance grow from 1.8.
        zoom.ZoomOutHold();
        for (int i = 0; i < 30; i++) controls.Update(camera, default, default, Screen, 1f / 60f, false, ask.Held * CameraControls.HeldZoomNotchesPerSecond / 60f);
        zoom.ZoomStop();
        Assert.Equal(0, ask.Held);
        Assert.Equal(2f * 0.9f * MathF.Pow(0.9f, -CameraControls.HeldZoomNotchesPerSecond / 2f), camera.Transform.Position.Length(), 3);
    }

    [Fact]
    public void Panning_moves_the_camera_sideways_and_framing_aims_it_back_at_the_target()
    {
        var (world, camera) = CameraAt(new Vector3(0, 0, -2));
        using var _ = world;
        var controls = new CameraControls();
        var t = camera.Transform;

        Step(controls, camera, new DeviceState { MiddleHeld = true }, new Vector2(-100, 0));
        Assert.True(t.Position.X > 0.1f, "dragging left moves the camera right");
        // A pan shifts the position only, so the origin is off to one side until FrameTarget turns
        // the camera.
        Assert.Equal(Vector3.UnitZ, t.Forward);

        Step(controls, camera, new DeviceState { Pressed = WindowKeys.FrameTarget });
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(-t.Position)) > 0.9999f);
    }
}
