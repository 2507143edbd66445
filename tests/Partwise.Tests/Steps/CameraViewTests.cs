/*
 * Drives CameraControls frame by frame with made-up device input and checks where the camera ends
 * up. Most tests build a small scene from inline JSON, call Step once per simulated frame, then
 * judge the pose by projecting box corners or by asking TargetView whether the printed sheet is
 * still seen. World and controls advance separately: after a page change the world must be stepped
 * before the controls can react to it. Two theories leave the controls' update out and check the
 * underlying calculations, the fit pose and the free stretch of the screen.
 */
using System.Numerics;
using Partwise.Desktop.Window;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;

namespace Partwise.Tests.Steps;

/// <summary>The window's simulated camera: F fits the shown models, steps frame their parts, a seen target stays seen.</summary>
public sealed class CameraViewTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// One call is one frame of the camera controls only and does not step the world. The wheel is
    /// passed as not taken, so wheel input reaches the camera.
    /// </summary>
    private static void Step(CameraControls controls, Camera camera, DeviceState devices, Vector2 mouseDelta = default, float dt = 1f / 60f) =>
        controls.Update(camera, devices, mouseDelta, Screen, dt, wheelTaken: false);

    /// <summary>Every corner of the box is in front of the camera and inside its view.</summary>
    private static void AssertInView(Camera camera, Bounds box)
    {
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose Min or Max for X, Y and Z, so 0 to 7 visits each
            // corner once; i = 5 (binary 101) gives Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            // Viewport X and Y run from 0 to 1 across the view and Z is the depth. The depth test
            // matters because a point behind the camera can still project to X and Y within range.
            var v = camera.WorldToViewportPoint(corner);
            Assert.True(v.Z > camera.Near && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"corner {corner} is at {v} of the view");
        }
    }

    /// <summary>
    /// Both vectors have length 1, so the dot product is the cosine of the angle between them;
    /// 0.9999 allows about 0.8 degrees.
    /// </summary>
    private static bool Aims(Transform t, Vector3 at) => Vector3.Dot(t.Forward, Vector3.Normalize(at - t.Position)) > 0.9999f;

    [Fact]
    public void F_fits_the_shown_meshes_into_the_view_from_the_side_the_camera_looks_from()
    {
        using var world = TestWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "transform": { "position": [3, 4, -9] }, "components": [ { "type": "Camera", "fields": { "fieldOfView": 40 } } ] },
              { "id": "wide", "transform": { "position": [-1, 0, 0] }, "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [2, 0.2, 0.2] } } } ] },
              { "id": "tall", "transform": { "position": [1, 0.5, 1] }, "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.2, 1, 0.2] } } } ] },
              { "id": "hidden", "active": false, "transform": { "position": [40, 0, 0] }, "components": [ { "type": "MeshHolder" } ] }
            ] }
            """, out _);
        var camera = world.FindById("camera")!.GetComponent<Camera>()!;
        // Worked out by hand from the scene: the wide box spans X -2 to 0 and the tall one X 0.9
        // to 1.1, Y 0 to 1, Z 0.9 to 1.1. The inactive object at X 40 must not count. Change the
        // JSON and these numbers together.
        var bounds = Bounds.FromMinMax(new Vector3(-2, -0.1f, -0.1f), new Vector3(1.1f, 1, 1.1f));
        // Taken before the key press, because the fit moves the camera and the old direction would
        // be gone.
        Vector3 side = Vector3.Normalize(camera.Transform.Position - bounds.Center);

        // A single frame is enough: the key places the camera at once, with no ease to wait for.
        Step(new CameraControls(), camera, new DeviceState { Pressed = WindowKeys.FrameTarget });

        AssertInView(camera, bounds);
        Assert.True(Aims(camera.Transform, bounds.Center));
        // The fit may change the distance but not the direction. The box's diagonal is about 3.5,
        // so the limit below is about 8.75, while the camera starts about 10.7 away and has to
        // come closer to pass.
        Assert.True(Vector3.Dot(side, Vector3.Normalize(camera.Transform.Position - bounds.Center)) > 0.9999f);
        // Close: the box fills a good part of the view rather than a speck of it.
        Assert.True(Vector3.Distance(camera.Transform.Position, bounds.Center) < 2.5f * bounds.Size.Length());
    }

    [Fact]
    public void A_step_that_frames_its_parts_has_the_camera_ease_onto_them_and_a_move_of_the_trainee_ends_the_ease()
    {
        using var world = StepScene.Load(out _, frameCamera: true);
        var camera = world.MainCamera!;
        var t = camera.Transform;
        var controls = new CameraControls();
        // An idle frame first, so that the start position is read after the controls have run once
        // and a later change comes from the page.
        Step(controls, camera, default);
        var start = t.Position;
        world.ShowPage(1);
        world.Step();

        // A tenth of a second leaves the ease unfinished; the eight further frames below bring the
        // total to 0.9 s, by which time it must have ended.
        Step(controls, camera, default, dt: 0.1f);
        Assert.True(controls.IsEasing);
        Assert.NotEqual(start, t.Position);
        for (int i = 0; i < 8; i++) Step(controls, camera, default, dt: 0.1f);
        Assert.False(controls.IsEasing);
        // The box the page's part is expected to fill: 0.1 on a side, centred on the origin.
        var part = Bounds.FromMinMax(new Vector3(-0.05f), new Vector3(0.05f));
        AssertInView(camera, part);
        Assert.True(Aims(t, Vector3.Zero));

        // Again, cut short by an orbit.
        world.ShowPage(2);
        world.Step();
        // Page 1 has to be left and shown again to start a new ease, with a world step after each
        // change.
        world.ShowPage(1);
        world.Step();
        Step(controls, camera, default, dt: 0.1f);
        // The drag must end the ease within this same frame, 0.2 s after it began.
        Step(controls, camera, new DeviceState { RightHeld = true }, new Vector2(30, 0), dt: 0.1f);
        Assert.False(controls.IsEasing);
    }

    /// <summary>
    /// The camera stands 0.4 above and 0.4 behind the sheet at the origin and pitches down 45
    /// degrees, so it starts out aimed at the sheet's centre. The caller owns the world and
    /// disposes it.
    /// </summary>
    private static (World World, Camera Camera, PrintedTarget Sheet) Desk()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0.4, -0.4], "rotation": [45, 0, 0] }, "components": [ { "type": "Camera" } ] },
              { "id": "sheet", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "desk" } } ] }
            ] }
            """, out _);
        return (world, world.MainCamera!, world.FindById("sheet")!.GetComponent<PrintedTarget>()!);
    }

    /// <summary>
    /// A fan-sized part near the sheet's far corner: fitted from where the camera stands it fills
    /// the view and the sheet's centre drops out of it.
    /// </summary>
    private static (World World, Camera Camera, PrintedTarget Sheet) DeskWithSmallPart()
    {
        // The page starts inactive, so nothing is framed until a test activates it.
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "transform": { "position": [0, 0.4, -0.4], "rotation": [45, 0, 0] }, "components": [ { "type": "Camera" } ] },
              { "id": "sheet", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "desk" } } ] },
              { "id": "fan", "transform": { "position": [0.13, 0.03, 0.08] }, "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "box", "size": [0.04, 0.04, 0.02] } } } ] },
              { "id": "page", "active": false, "components": [ { "type": "StepView", "fields": { "parts": ["#fan"], "frameCamera": true } } ] }
            ] }
            """, out _);
        // Matches the 0.1 s the test passes to the controls, so world and camera time run at the
        // same pace.
        world.DeltaTime = 0.1f;
        return (world, world.MainCamera!, world.FindById("sheet")!.GetComponent<PrintedTarget>()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fitting_a_small_part_off_to_a_side_goes_only_as_near_as_keeps_the_sheet_seen(bool byStep)
    {
        var (world, camera, sheet) = DeskWithSmallPart();
        using var _ = world;
        var settings = world.Options.Recognition;
        var controls = new CameraControls();
        var fan = world.FindById("fan")!.Transform.Position;
        Step(controls, camera, default);
        float before = Vector3.Distance(camera.Transform.Position, fan);
        if (byStep)
        {
            world.FindById("page")!.SetActive(true);
            world.Step();
            for (int i = 0; i < 12; i++)
            {
                // Sight is checked after each frame, not just at the end, since an ease between
                // two good poses could still lose the sheet on the way. Twelve frames make 1.2 s.
                Step(controls, camera, default, dt: 0.1f);
                Assert.True(TargetView.Sees(camera, sheet, settings), $"lost {i + 1} frames into the ease");
            }
            Assert.False(controls.IsEasing);
        }
        else Step(controls, camera, new DeviceState { Pressed = WindowKeys.FrameTarget });
        Assert.True(TargetView.Sees(camera, sheet, settings));
        // Keeps a camera that simply stays put from passing: it starts about 0.62 from the fan and
        // must end within about 0.5.
        Assert.True(Vector3.Distance(camera.Transform.Position, fan) < 0.8f * before, "the camera came no nearer the part");
    }

    [Theory]
    [InlineData(0f, 1280f)]
    [InlineData(648f, 1280f)]
    [InlineData(0f, 500f)]
    public void A_fit_puts_the_box_in_the_middle_of_the_free_stretch_and_inside_it(float left, float right)
    {
        var (world, camera, _) = Desk();
        using var __ = world;
        // FitPose returns a pose and the test applies it to the camera itself, so no controls or
        // frames are involved.
        var box = Bounds.FromMinMax(new Vector3(-0.1f, 0, -0.05f), new Vector3(0.1f, 0.08f, 0.05f));
        (camera.Transform.Position, camera.Transform.Rotation) = CameraControls.FitPose(camera, box, (left, right));

        var centre = TargetView.ToPixels(camera, box.Center);
        // The middle of 648 to 1280 is 964, and one pixel of error is allowed. The corners are
        // then held to the stretch in X only, as it has no vertical limits.
        Assert.Equal((left + right) / 2f, centre.X, 1f);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            Assert.InRange(TargetView.ToPixels(camera, corner).X, left, right);
        }
    }

    /// <summary>
    /// Each rectangle is left, top, width, height, followed by the expected left and right edges.
    /// The middle line is at Y 360. In the grid, the two buttons at Y 340 to 378 cross it and cover
    /// 8 to 152 and 158 to 302, leaving gaps of 8, 6 and 978 pixels; the last one wins.
    /// </summary>
    public static TheoryData<float[][], float, float> Spans => new()
    {
        // Nothing tall: the whole width.
        { [], 0f, 1280f },
        // A plan screen on the left, the top and bottom bars (short) across.
        { [[8, 52, 640, 624], [0, 0, 1280, 44], [370, 680, 910, 40]], 648f, 1280f },
        // A screen on each side: the widest stretch between or beside them.
        { [[0, 50, 300, 600], [900, 50, 380, 600]], 300f, 900f },
        // A screen that does not reach the middle line of the view does not count.
        { [[0, 380, 700, 320]], 0f, 1280f },
        // A grid of buttons: the one across the middle line counts.
        { [[8, 52, 144, 38], [8, 340, 144, 38], [158, 340, 144, 38], [8, 624, 144, 38]], 302f, 1280f },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void The_free_stretch_is_the_widest_that_nothing_covers_along_the_middle_line(float[][] screens, float left, float right)
    {
        var rects = screens.Select(r => new Partwise.Host.Widgets.Rect(r[0], r[1], r[2], r[3]));
        Assert.Equal((left, right), FreeView.Widest(rects, 1280, 720));
    }

    /// <summary>
    /// Input held unchanged on every frame, with the mouse movement given per frame: 40 pixels over
    /// 120 frames is a drag of 4800 pixels, meant to press hard against the limit. The theory
    /// receives only the name and looks the input up here.
    /// </summary>
    private static readonly Dictionary<string, (DeviceState Devices, Vector2 MouseDelta)> Moves = new()
    {
        ["orbit toward the desk"] = (new DeviceState { RightHeld = true }, new Vector2(0, -40)),
        ["orbit over the top"] = (new DeviceState { RightHeld = true }, new Vector2(0, 40)),
        ["orbit round and down"] = (new DeviceState { RightHeld = true }, new Vector2(25, -30)),
        ["arrow keys down"] = (new DeviceState { Arrows = new Vector2(0, -1) }, Vector2.Zero),
        ["zoom out"] = (new DeviceState { Wheel = -3 }, Vector2.Zero),
        ["pan away"] = (new DeviceState { MiddleHeld = true }, new Vector2(200, 60)),
    };

    public static TheoryData<string> MoveNames => [.. Moves.Keys];

    [Theory]
    [MemberData(nameof(MoveNames))]
    public void Moves_go_only_as_far_as_keeps_a_seen_target_seen(string move)
    {
        var (devices, mouseDelta) = Moves[move];
        var (world, camera, sheet) = Desk();
        using var _ = world;
        var settings = world.Options.Recognition;
        var controls = new CameraControls();
        // A precondition: the limit holds only for a target that is in sight, so a start without
        // it would test nothing.
        Assert.True(TargetView.Sees(camera, sheet, settings));
        var start = camera.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            Step(controls, camera, devices, mouseDelta);
            Assert.True(TargetView.Sees(camera, sheet, settings), $"{move}: lost after {i + 1} frames");
        }
        // Refusing every movement would also keep the target seen, so some travel is required.
        Assert.True(Vector3.Distance(start, camera.Transform.Position) > 0.01f, $"{move}: the camera did not move at all");
    }

    [Fact]
    public void Orbiting_toward_the_desk_stops_at_the_recognition_angle()
    {
        var (world, camera, sheet) = Desk();
        using var _ = world;
        var controls = new CameraControls();
        for (int i = 0; i < 60; i++) Step(controls, camera, new DeviceState { RightHeld = true }, new Vector2(0, -40));
        var toCamera = Vector3.Normalize(camera.Transform.Position - sheet.Transform.Position);
        // The angle between the sheet's normal and the direction to the camera: 0 is straight
        // above the sheet, 90 is level with it.
        float angle = MathF.Acos(Vector3.Dot(sheet.Normal, toCamera)) * 180f / MathF.PI;
        // The lower bound shows that the orbit got close to the limit instead of stopping early.
        // It depends on the setting: with MaxViewAngle under 58 no angle could pass.
        Assert.InRange(angle, 58f, world.Options.Recognition.MaxViewAngle);
    }

    [Fact]
    public void Once_the_target_is_lost_anyway_the_camera_moves_freely()
    {
        var (world, camera, sheet) = Desk();
        using var _ = world;
        var controls = new CameraControls();
        // Runs one frame with the sheet in sight, so the controls have met a seen target before it
        // is lost.
        Step(controls, camera, default);
        // The scene turned the camera away from the sheet.
        camera.Transform.Rotation = CameraControls.LookRotation(Vector3.UnitZ);
        // Looking level from 0.4 above, the camera has the sheet's centre 45 degrees below its
        // axis. The loss is confirmed first, since a sheet still seen could hold the zoom back.
        Assert.False(TargetView.Sees(camera, sheet, world.Options.Recognition));
        var before = camera.Transform.Position;
        Step(controls, camera, new DeviceState { Wheel = -2 });
        Assert.True(Vector3.Distance(before, camera.Transform.Position) > 0.01f);
    }
}
