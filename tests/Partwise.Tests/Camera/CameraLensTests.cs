/*
 * Projects points through the view and perspective matrices, casts rays back through the resulting
 * pixels and measures how far they miss, for simulated and real lenses. The other tests open a
 * camera-mode world with CameraModeTests.Open, step it with Frames and read the lens, status text,
 * log and dump. One step takes one picture, so the frame counts in a test line up with the picture
 * numbers in its tracker's table. The test owns the feed it gets back, and since usings unwind in
 * reverse, the feed is disposed before the world.
 */
using System.Numerics;
using Partwise.Desktop.Rendering;
using Partwise.Host;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

/// <summary>The one camera projection: what the window draws and where the pointer's rays go agree, and camera mode hands the real lens to the main camera.</summary>
public class CameraLensTests
{
    /// <summary>
    /// The camera stands off the origin and is turned about three axes, so the view matrix is put
    /// to the test along with the projection.
    /// </summary>
    private const string OneCamera = """
        { "objects": [ { "id": "camera", "tag": "MainCamera", "transform": { "position": [0.1, 0.4, -0.5], "rotation": [35, -10, 5] },
            "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] } ] }
        """;

    [Theory]
    [InlineData(0, 1280, 720)]   // the simulated camera's field of view over the whole window
    [InlineData(1, 1280, 720)]   // a 4:3 camera in a 16:9 window: bars at the sides
    [InlineData(1, 800, 800)]    // bars above and below
    [InlineData(2, 1280, 720)]   // a principal point well off the centre
    [InlineData(2, 1000, 760)]
    public void A_ray_through_the_pixel_where_a_point_is_drawn_passes_through_the_point(int lens, int windowWidth, int windowHeight)
    {
        using var world = TestWorld.Load(OneCamera, out _);
        var screen = new Vector2(windowWidth, windowHeight);
        world.ScreenSize = screen;
        var camera = world.MainCamera!;
        CameraIntrinsics? k = lens switch
        {
            1 => new CameraIntrinsics(640, 480, 600, 600, 320, 240, [0, 0, 0, 0, 0]),
            2 => new CameraIntrinsics(640, 480, 610, 590, 371, 201, [0, 0, 0, 0, 0]),
            _ => null,
        };
        // Lens 0 stays null and skips this, leaving the camera with the projection of its own 50°
        // field of view.
        if (k is not null) camera.UseLens(CameraProjection.Of(k, screen, LensSource.Calibrated));
        var t = camera.Transform;
        // Vectors are rows here, so the view comes first in the product and the perspective
        // second.
        var toClip = ViewMatrices.View(t.Position, t.Rotation) * ViewMatrices.Perspective(camera.Projection, camera.Near, camera.Far);
        // Focal length in picture pixels times the window's scale. Lens 1 in 1280 × 720 is fitted
        // by height, 720 / 480 = 1.5, which gives 600 × 1.5 = 900 window pixels per radian near
        // the axis.
        double pixelsPerRadian = camera.Projection.Fy * camera.Projection.Scale;
        // The fixed seed gives the same 40 points on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            // Points the camera sees, near the middle and out at the picture's edges.
            var local = new Vector3((float)(random.NextDouble() - 0.5) * 0.5f, (float)(random.NextDouble() - 0.5) * 0.4f, 0.3f + (float)random.NextDouble());
            var point = t.Position + Vector3.Transform(local, t.Rotation);
            var clip = Vector4.Transform(new Vector4(point, 1), toClip);
            var drawn = new Vector2((clip.X / clip.W + 1) / 2 * screen.X, (1 + clip.Y / clip.W) / 2 * screen.Y); // from the bottom-left, as the host counts

            var ray = camera.ScreenPointToRay(drawn);
            // The dot product is the distance along the ray to the foot of the perpendicular, so
            // off is the shortest way from the ray to the point. This relies on Direction having
            // length 1.
            var off = point - ray.GetPoint(Vector3.Dot(point - ray.Origin, ray.Direction));
            // Offset over distance is a small angle in radians. Turning it into window pixels
            // holds near and far points to the same limit of one pixel.
            double pixels = off.Length() / Vector3.Distance(point, ray.Origin) * pixelsPerRadian;
            Assert.True(pixels < 1, $"the ray through {drawn} passes {pixels:0.00} px from the point drawn there");

            // Viewport coordinates are fractions of the whole window, bars included, so
            // multiplying by the screen size must give the drawn pixel.
            var viewport = camera.WorldToViewportPoint(point);
            Assert.True(Vector2.Distance(new Vector2(viewport.X, viewport.Y) * screen, drawn) < 0.5f, $"viewport point {viewport} for pixel {drawn}");
        }
    }

    [Fact]
    public void Camera_mode_gives_the_main_camera_the_real_lens_and_the_field_of_view_the_window_shows()
    {
        using var world = CameraModeTests.Open(new TableTracker(CameraModeTests.Table), 8, out _, out var feed);
        using var owned = feed;
        world.ScreenSize = new Vector2(1280, 720);
        world.Frames(2);
        var camera = world.MainCamera!;
        var lens = Assert.IsType<CameraProjection>(camera.RealLens);
        Assert.Equal((feed.Intrinsics.Fx, feed.Intrinsics.Cy, 64, 48, LensSource.Assumed), (lens.Fx, lens.Cy, lens.Width, lens.Height, lens.Lens));
        Assert.Equal(new Vector2(1280, 720), lens.Screen);
        // 64 × 48 in 1280 × 720 leaves bars at the sides: the window shows the picture's own 45° from top to bottom.
        Assert.Equal(45, camera.FieldOfView, 3);
        var states = CameraModeTests.States(world);
        // 57.94 follows from the assumed 45° over 48 rows: 24 / tan(22.5°).
        Assert.StartsWith("""{"lens":"assumed","fx":57.94,""", states["camera"]);
    }

    [Fact]
    public void A_focal_length_learnt_from_the_target_is_used_said_once_and_dumped()
    {
        var tracker = new TableTracker(CameraModeTests.Table);
        using var world = CameraModeTests.Open(tracker, 8, out var log, out var feed);
        using var owned = feed;
        world.Frames(2);
        // The lens turns up in mid-run, after frames that used the assumed one. Four more frames
        // with the same value show that the log line is not repeated.
        tracker.Learnt = new CameraIntrinsics(64, 48, 1730, 1730, 32, 24, [0, 0, 0, 0, 0]);
        world.Frames(4);
        // 2 × atan(24 / 1730) is about 1.6°, which the message rounds to 2°.
        Assert.Single(log.Texts, t => t == "camera: focal length estimated from the target: 1,730 px (vertical field of view 2°)");
        Assert.Equal(1730, world.MainCamera!.RealLens!.Fy);
        Assert.StartsWith("""{"lens":"estimated","fx":1730,"fy":1730,""", CameraModeTests.States(world)["camera"]);
    }

    [Fact]
    public void A_lost_sheet_says_what_to_do_with_its_reason_and_a_view_off_the_calibration_is_said_once()
    {
        // The arms match the three pairs of frames below: lost with a reason, found, then lost
        // without one.
        var tracker = new TableTracker(n => n switch
        {
            <= 2 => [CameraFixtures.Lost("t", TargetTracker.DoesNotFit)],
            <= 4 => [CameraFixtures.Seen("t", CameraFixtures.Facing(0.4f))],
            _ => [CameraFixtures.Lost("t")],
        });
        using var world = CameraModeTests.Open(tracker, 8, out var log, out var feed);
        using var owned = feed;
        world.Frames(2);
        // The reason appears twice, after the target's own state and again in the advice. Each
        // part carries its Greek and English side by side, so a language can be picked only after
        // splitting at the dots.
        Assert.EndsWith("t χάθηκε (δεν ταιριάζει με τη βαθμονόμηση) / t lost (does not fit the calibration)  ·  "
            + "Στόχος εκτός εικόνας: στρέψτε την κάμερα στο φύλλο (δεν ταιριάζει με τη βαθμονόμηση) / Target lost: point the camera at the sheet (does not fit the calibration)",
            world.Tracking.StatusText);
        // The window shows it part by part in one language.
        Assert.EndsWith("  ·  t lost (does not fit the calibration)  ·  Target lost: point the camera at the sheet (does not fit the calibration)",
            Bilingual.PickParts(world.Tracking.StatusText!, Language.English, "  ·  "));
        Assert.EndsWith("  ·  t χάθηκε (δεν ταιριάζει με τη βαθμονόμηση)  ·  Στόχος εκτός εικόνας: στρέψτε την κάμερα στο φύλλο (δεν ταιριάζει με τη βαθμονόμηση)",
            Bilingual.PickParts(world.Tracking.StatusText!, Language.Greek, "  ·  "));
        world.Frames(2);
        Assert.DoesNotContain("Target lost", world.Tracking.StatusText);
        world.Frames(2);
        Assert.EndsWith("t lost  ·  " + CameraTracking.TargetLostAdvice, world.Tracking.StatusText);
        // Two frames gave this reason, yet it is logged once.
        Assert.Single(log.Texts, t => t.Contains("does not fit the calibration", StringComparison.Ordinal));
    }
}
