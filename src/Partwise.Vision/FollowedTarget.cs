using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>One target's state between pictures: the points being followed, its last raw pose, its smoothing and its buttons.</summary>
internal sealed class FollowedTarget(TargetReference reference, TrackerSettings settings) : IDisposable
{
    public TargetReference Reference { get; } = reference;
    public ButtonWatch Buttons { get; } = new(reference, settings);
    public PoseSmoother Smoother { get; } = new(settings);

    /// <summary>Followed points in the camera picture and the printed-picture points they are.</summary>
    public List<Point2f> Points { get; } = [];
    public List<Point2f> PicturePoints { get; } = [];

    /// <summary>Points there were when the target was last found from scratch.</summary>
    public int FoundWith { get; set; }
    public int SinceDetection { get; set; }
    public bool Followed { get; set; }

    /// <summary>The last raw (unsmoothed) pose, the guess the next one is refined from.</summary>
    public double[] Rotation { get; set; } = new double[3];
    public double[] Translation { get; set; } = new double[3];

    /// <summary>Printed-picture pixels to camera pixels, for the button squares.</summary>
    public double[,] Homography { get; set; } = new double[3, 3];

    public TargetSighting? Last { get; set; }

    public void Lose()
    {
        Followed = false;
        Points.Clear();
        PicturePoints.Clear();
        Smoother.Reset();
    }

    public void Dispose()
    {
        Buttons.Dispose();
        Reference.Dispose();
    }
}
