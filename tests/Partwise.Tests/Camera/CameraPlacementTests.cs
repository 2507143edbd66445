/*
 * Takes a scene whose camera and sheet positions are known, obtains the sheet's pose as OpenCV
 * would see it, and checks that CameraPlacement leads back to the known positions. Measure gets
 * the pose from projected corners, so it does not lean on the arithmetic under test. The theory
 * uses that pose directly, in both directions; the last test renders a picture from it and lets
 * TargetTracker find the pose again. The scene camera, the window size and the intrinsics must
 * describe the same view, here 640 × 480 at 50°, or the pixels would not fit the camera matrix.
 */
using System.Numerics;
using OpenCvSharp;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Tests.Support;
using Partwise.Vision;

namespace Partwise.Tests.LiveCamera;

/// <summary>
/// The axis conventions pinned end to end: a scene camera sees a printed target lying somewhere,
/// OpenCV measures the pose from where the picture's corners fall, and the measured pose puts the
/// target back where it lay.
/// </summary>
public class CameraPlacementTests
{
    /// <summary>
    /// A row reads: camera position, camera pitch, yaw and roll, sheet position, and the sheet's
    /// turn about the vertical axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0.42f, -0.42f, 45, 0, 0, 0, 0, 0, 0)]        // the assembly scene's view of its desk
    [InlineData(0.1f, 0.3f, -0.2f, 50, -15, 0, 0.05f, 0.001f, 0.02f, 30)]
    [InlineData(-0.2f, 0.25f, 0.1f, 40, 35, 10, -0.1f, 0, 0.05f, -120)]
    [InlineData(0, 0.5f, 0, 90, 0, 0, 0, 0, 0, 180)]            // straight down, the sheet turned round
    public void A_measured_pose_puts_the_target_back_where_the_camera_saw_it_and_the_camera_back_where_it_stood(
        float cx, float cy, float cz, float pitch, float yaw, float roll, float tx, float ty, float tz, float turn)
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] },
              { "id": "printed", "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.3, "height": 0.2 } } ] } ] }
            """, out _);
        // Same shape as the intrinsics' picture, so the viewport covers the picture exactly and
        // Measure can scale by its width and height.
        world.ScreenSize = new Vector2(640, 480);
        var camera = world.FindById("camera")!.GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(cx, cy, cz);
        camera.Transform.Rotation = Euler.ToQuaternion(new Vector3(pitch, yaw, roll));
        var printed = world.FindById("printed")!.GetComponent<PrintedTarget>()!;
        printed.Transform.Position = new Vector3(tx, ty, tz);
        printed.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, turn, 0));

        var pose = Measure(camera, printed, CameraIntrinsics.FromFieldOfView(640, 480, 50));
        var placed = CameraPlacement.WorldPose(camera.Transform.Position, camera.Transform.Rotation, pose);

        Assert.NotNull(placed);
        Assert.True(Vector3.Distance(placed.Value.Position, printed.Transform.Position) < 1e-3f, $"placed at {placed.Value.Position}, lay at {printed.Transform.Position}");
        // q and -q are the same rotation, so the sign of the dot product is dropped. The limit
        // 0.99999 allows about 0.5°, as the angle is 2 × acos of it.
        Assert.True(MathF.Abs(Quaternion.Dot(placed.Value.Rotation, printed.Transform.Rotation)) > 0.99999f, $"turned {placed.Value.Rotation}, lay {printed.Transform.Rotation}");
        // The other way round: the camera put back where it stood, from the sheet where it lies.
        var stood = CameraPlacement.CameraWorldPose(printed.Transform.Position, printed.Transform.Rotation, pose);
        Assert.NotNull(stood);
        Assert.True(Vector3.Distance(stood.Value.Position, camera.Transform.Position) < 1e-3f, $"camera put at {stood.Value.Position}, stood at {camera.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(stood.Value.Rotation, camera.Transform.Rotation)) > 0.99999f, $"camera turned {stood.Value.Rotation}, was {camera.Transform.Rotation}");
    }

    [Fact]
    public void The_tracker_reading_a_synthetic_picture_of_the_scene_puts_the_target_back_within_millimetres()
    {
        var world = TestWorld.Load("""
            { "objects": [
              { "id": "camera", "tag": "MainCamera", "transform": { "position": [0.05, 0.3, -0.25], "rotation": [48, -8, 0] },
                "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] },
              { "id": "printed", "transform": { "position": [0.02, 0, 0.03], "rotation": [0, 12, 0] },
                "components": [ { "type": "PrintedTarget", "fields": { "targetName": "t", "width": 0.3, "height": 0.2, "picture": "pattern:ar1-desk" } } ] } ] }
            """, out _);
        world.ScreenSize = new Vector2(640, 480);
        var camera = world.MainCamera!;
        var printed = world.FindById("printed")!.GetComponent<PrintedTarget>()!;
        var k = CameraIntrinsics.FromFieldOfView(640, 480, 50);
        // The renderer and the tracker get the same sheet, so the drawn pattern and size are the
        // ones being looked for.
        var sheet = printed.ToCameraTarget();

        using var synthetic = new SyntheticCamera(k);
        using var tracker = new TargetTracker([sheet], k);
        TargetSighting? sighting = null;
        // The view stays the same in all three pictures and only the last sighting is judged, so a
        // tracker that needs more than one picture to settle still passes.
        for (int i = 0; i < 3; i++)
        {
            using var picture = synthetic.Render(new PlacedTarget(sheet, Measure(camera, printed, k)));
            sighting = tracker.Track(picture)[0];
        }

        Assert.True(sighting!.Found, sighting.Why);
        var placed = CameraPlacement.WorldPose(camera.Transform.Position, camera.Transform.Rotation, sighting.Pose!.Value)!.Value;
        // Wider than the 0.001 allowed in the theory, because this pose is found in rendered
        // pixels and not from exact corners.
        Assert.True(Vector3.Distance(placed.Position, printed.Transform.Position) < 0.005f, $"placed at {placed.Position}, lay at {printed.Transform.Position}");
        // Min keeps a dot product that rounding pushed above 1 from turning Acos into NaN. A dot
        // product of 0.9999 already means 1.62° and would fail the limit below.
        float degrees = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(placed.Rotation, printed.Transform.Rotation)))) * 180 / MathF.PI;
        Assert.True(degrees < 1.5f, $"turned {degrees}° away from where it lay");
    }

    /// <summary>The pose OpenCV measures from the picture's corners as the camera shows them (top-left, top-right, bottom-right, bottom-left).</summary>
    private static TargetPose Measure(Camera camera, PrintedTarget printed, CameraIntrinsics k)
    {
        // The order has to match corners below, since SolvePnP pairs the two lists by index.
        var pixels = new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }.Select(c =>
        {
            var v = camera.WorldToViewportPoint(printed.PointOnPicture(c.Item1, c.Item2));
            // Viewport y counts up from the bottom and picture rows count down from the top, hence
            // 1 - v.Y. A viewport point (0.5, 0.75) in 640 × 480 becomes pixel (320, 120).
            return new Point2d(v.X * k.Width, (1 - v.Y) * k.Height);
        }).ToArray();
        float w = printed.Width / 2, h = printed.EffectiveHeight / 2;
        // The target's origin is its centre and its y axis runs down the picture, so the top edge
        // has -h. A sheet of 0.3 × 0.2 has corners at ±0.15 and ±0.1, with z = 0 throughout
        // because IPPE needs points in one plane.
        Point3d[] corners = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        double[,] matrix = { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        using var objectPoints = Mat.FromArray(corners);
        using var imagePoints = Mat.FromArray(pixels);
        using var cameraMatrix = Mat.FromArray(matrix);
        // The corners were projected without lens distortion, so the solver must be given none.
        using var distortion = new Mat(1, 5, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, distortion, rvec, tvec, flags: SolvePnPMethod.IPPE);
        using var rotation = new Mat();
        // SolvePnP returns the rotation as an axis scaled by its angle; Rodrigues expands it to
        // the 3 × 3 matrix of doubles that R reads.
        Cv2.Rodrigues(rvec, rotation);
        float R(int row, int col) => (float)rotation.At<double>(row, col);
        float T(int i) => (float)tvec.At<double>(i);
        // OpenCV's x_cam = R x + t, in row vectors: the transpose of R, then t.
        return new TargetPose(new Matrix4x4(
            R(0, 0), R(1, 0), R(2, 0), 0,
            R(0, 1), R(1, 1), R(2, 1), 0,
            R(0, 2), R(1, 2), R(2, 2), 0,
            T(0), T(1), T(2), 1));
    }
}
