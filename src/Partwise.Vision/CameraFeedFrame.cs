namespace Partwise.Vision;

/// <summary>
/// One camera picture with what the tracker made of it, as the main thread gets it at a frame
/// boundary. <see cref="Rgb"/> holds <see cref="Width"/> × <see cref="Height"/> pixels, three bytes
/// each, rows from the top; the feed reuses the array once a newer frame has been taken.
/// <see cref="Lens"/> is the lens the sightings' poses were solved with, and where its focal length came from.
/// </summary>
public sealed record CameraFrame(
    int Number,
    int Width,
    int Height,
    byte[] Rgb,
    double PicturesPerSecond,
    IReadOnlyList<TargetSighting> Sightings,
    CameraIntrinsics Lens,
    LensSource LensSource)
{
    /// <summary>The sighting of the named target, or nothing when the tracker does not know it.</summary>
    public TargetSighting? SightingOf(string target)
    {
        foreach (var s in Sightings)
            if (s.Target == target) return s;
        return null;
    }
}

/// <summary>Builds the tracker for a scene's printed targets, with the camera's intrinsics at the capture's picture size.</summary>
public delegate IFrameTracker TrackerFactory(IReadOnlyList<CameraTarget> targets, CameraIntrinsics intrinsics);
