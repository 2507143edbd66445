using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Finds and follows printed targets in camera pictures, one picture after another. Keeps what it
/// learnt from the previous picture (points to follow, button hysteresis), so pictures must come in order.
/// </summary>
public interface IFrameTracker : IDisposable
{
    /// <summary>One sighting per target the tracker was built with, in that order, for a BGR picture.</summary>
    IReadOnlyList<TargetSighting> Track(Mat picture);

    /// <summary>The lens the poses are solved with when it is not the one the tracker was built with (a focal length learnt from the target), or nothing.</summary>
    CameraIntrinsics? LearntLens => null;
}
