namespace Partwise.Vision;

/// <summary>The feature detector a tracker finds targets with.</summary>
public enum FeatureKind
{
    /// <summary>Binary corners (the fastest; chosen by measurement, see docs/performance.md).</summary>
    Orb,
    /// <summary>Binary blobs in a non-linear scale space.</summary>
    Akaze,
    /// <summary>Floating-point blobs (the slowest).</summary>
    Sift,
}

/// <summary>How a <see cref="TargetTracker"/> finds, follows and judges printed targets; the defaults suit 640 × 480 to 1280 × 720 at 30 pictures a second.</summary>
public sealed record TrackerSettings
{
    public FeatureKind Features { get; init; } = FeatureKind.Orb;

    /// <summary>Pictures wider than this are shrunk to it for finding targets from scratch (following works on the full picture).</summary>
    public int DetectionWidth { get; init; } = 960;

    /// <summary>Features looked for in a camera picture, and in each scale of a target's picture.</summary>
    public int PictureFeatures { get; init; } = 1500;
    public int ReferenceFeatures { get; init; } = 1200;

    /// <summary>A target's picture with fewer features is refused as too plain.</summary>
    public int MinReferenceFeatures { get; init; } = 60;

    /// <summary>Lowe's ratio: a match counts when its best distance is below this share of the second best.</summary>
    public double MatchRatio { get; init; } = 0.8;

    /// <summary>Matches that must agree with one homography for a target to be found from scratch.</summary>
    public int MinInliers { get; init; } = 16;

    /// <summary>Followed points that must survive for a target to stay followed.</summary>
    public int MinFollowedPoints { get; init; } = 12;

    /// <summary>Find the target again from scratch when fewer than this share of the points found last survive…</summary>
    public double RedetectBelowShare { get; init; } = 0.5;

    /// <summary>…and at least every this many pictures while following (to shed drift).</summary>
    public int RedetectEvery { get; init; } = 30;

    /// <summary>While some target is followed, a lost one is looked for every this many pictures (looking costs a detection).</summary>
    public int SearchLostEvery { get; init; } = 3;

    /// <summary>Poses tilted further from the view than this are refused.</summary>
    public double MaxTiltDegrees { get; init; } = 80;

    /// <summary>A target narrower in the picture than this share of its width is refused as too far.</summary>
    public double MinWidthShare { get; init; } = 0.04;

    /// <summary>
    /// A lost target is said to be lost to blur when the variance of the picture's Laplacian (at half the
    /// detection size) is below this: about a Gaussian blur of 2.5 pixels or more on a cluttered desk.
    /// </summary>
    public double BlurredBelow { get; init; } = 30;

    /// <summary>Pictures a button square must be covered (or clear) in a row before it reads pressed (or released).</summary>
    public int ButtonFrames { get; init; } = 3;

    /// <summary>A button square whose rectified patch correlates less than this with its printed one counts as covered.</summary>
    public double ButtonCoveredBelow { get; init; } = 0.6;

    /// <summary>Pictures a second, for the pose smoothing's time step.</summary>
    public double FrameRate { get; init; } = 30;

    /// <summary>One-euro smoothing of the pose: the cut-off (Hz) when still, and how fast it opens with speed (per m/s, per rad/s).</summary>
    /// <remarks>Chosen on synthetic pictures (docs/performance.md): still, the pose's turn from picture to picture drops to a quarter; panning, it is as close to the truth as the raw pose.</remarks>
    public double SmoothingMinCutoff { get; init; } = 0.5;
    public double SmoothingBeta { get; init; } = 400;
    public double SmoothingRotationBeta { get; init; } = 20;

    /// <summary>The width generated patterns are drawn at (the printed sheet's).</summary>
    public int PatternPixelsWide { get; init; } = TargetPictures.PatternPixelsWide;
}
