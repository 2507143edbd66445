namespace Partwise.Vision;

public sealed partial class CameraFeed
{
    /// <summary>Opens a source with the system's own <see cref="TargetTracker"/> (see the other overload for the failures).</summary>
    public static CameraFeed Open(CaptureSource source, string? calibrationFile, double fieldOfViewDegrees) =>
        Open(source, calibrationFile, fieldOfViewDegrees, (targets, intrinsics) => new TargetTracker(targets, intrinsics));
}
