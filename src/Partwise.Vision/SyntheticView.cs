using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>A printed target placed in a synthetic camera picture, optionally with a finger over one of its button squares.</summary>
public sealed record PlacedTarget(CameraTarget Target, TargetPose Pose, string? FingerOnButton = null);

/// <summary>
/// What happens to a synthetic camera picture after the targets are drawn: lighting
/// (<c>out = in × Contrast + Brightness</c>), a rectangle hiding part of the view (shares of the
/// picture), lens blur (Gaussian sigma in pixels) and sensor noise (Gaussian sigma in grey levels,
/// seeded by <see cref="NoiseSeed"/> so every frame of a sequence can differ).
/// </summary>
public sealed record SyntheticEffects(
    double Blur = 0,
    double Noise = 0,
    int NoiseSeed = 0,
    double Brightness = 0,
    double Contrast = 1,
    Rect2d? Occluder = null)
{
    public static SyntheticEffects None { get; } = new();
}

/// <summary>What a synthetic camera's background shows.</summary>
public enum SyntheticBackground
{
    /// <summary>A blurred textured picture unlike any target (a cluttered desk).</summary>
    Textured,
    /// <summary>Plain grey noise.</summary>
    Noise,
}
