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
}
