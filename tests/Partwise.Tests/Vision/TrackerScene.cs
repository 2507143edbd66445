using System.Numerics;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

/// <summary>A synthetic camera and a tracker on the same intrinsics, and how far a found pose is from the true one.</summary>
public sealed class TrackerScene : IDisposable
{
    public TrackerScene(IReadOnlyList<CameraTarget>? targets = null, TrackerSettings? settings = null, CameraIntrinsics? camera = null, int seed = 1)
    {
        Intrinsics = camera ?? VisionFixtures.Vga;
        Camera = new SyntheticCamera(Intrinsics, seed);
        Tracker = new TargetTracker(targets ?? [VisionFixtures.Desk], Intrinsics, settings);
    }

    public CameraIntrinsics Intrinsics { get; }
    public SyntheticCamera Camera { get; }
    public TargetTracker Tracker { get; }

    public IReadOnlyList<TargetSighting> Show(IReadOnlyList<PlacedTarget> placed, SyntheticEffects? effects = null)
    {
        using var picture = Camera.Render(placed, effects);
        return Tracker.Track(picture);
    }

    public TargetSighting Show(PlacedTarget placed, SyntheticEffects? effects = null) => Show([placed], effects)[0];

    public TargetPose Looking(double distance, double tilt = 0, double turn = 0, double x = 0, double y = 0) =>
        SyntheticPoses.Looking(Intrinsics, distance, tilt, turn, x, y);

    /// <summary>Position error as a share of the distance, and rotation error in degrees.</summary>
    public static (double Position, double Rotation) Error(TargetPose found, TargetPose truth) =>
        (Vector3.Distance(found.Position, truth.Position) / truth.Distance, PoseMath.RotationBetweenDegrees(found, truth));

    public void Dispose()
    {
        Tracker.Dispose();
        Camera.Dispose();
    }
}
