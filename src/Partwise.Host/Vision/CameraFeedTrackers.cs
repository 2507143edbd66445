namespace Partwise.Host.Vision;

public sealed partial class CameraFeed
{
    /// <summary>Opens a source with the system's own target tracker (see the other overload for the failures).</summary>
    public static CameraFeed Open(CaptureSource source, string? calibrationFile, double fieldOfViewDegrees) =>
        Open(source, calibrationFile, fieldOfViewDegrees, DefaultTrackers);

    private static IFrameTracker DefaultTrackers(IReadOnlyList<CameraTargetSpec> targets, CameraIntrinsics intrinsics) =>
        throw new NotSupportedException("this build has no camera tracker");
}
