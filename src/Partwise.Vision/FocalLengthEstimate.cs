namespace Partwise.Vision;

/// <summary>
/// A camera's focal length learnt from the printed target itself, for a camera without a calibration.
/// One view of a flat rectangle fixes it once the principal point is taken at the picture's centre:
/// the homography's first two columns, taken back through the camera, must be two perpendicular axes
/// of equal length (the standard one-view method). A view near face-on fixes nothing (both conditions
/// hold for any focal length), so only views tilted by <see cref="FewestDegrees"/> or more count; the
/// estimate is their weighted mean (more tilted views weigh more), and a view far from it is left out.
/// </summary>
internal sealed class FocalLengthEstimate(double cx, double cy)
{
    /// <summary>Views tilted less than this say too little about the focal length.</summary>
    public const double FewestDegrees = 12;

    /// <summary>Once a few views agree, a view further than this factor from them is not believed.</summary>
    private const double Disagreeing = 1.6;

    /// <summary>Views closer than this in how they lean (the sine of the tilt, by direction) are one view seen twice.</summary>
    private const double SameView = 0.1;

    private readonly List<(double X, double Y)> _leans = [];
    private double _sumLog, _sumSquares, _sumWeight;
    private int _views;
    private (double X, double Y) _lastLean;

    /// <summary>The estimate in pixels, or nothing before a tilted enough view.</summary>
    public double? Pixels => _views == 0 ? null : Math.Exp(_sumLog / _sumWeight);

    /// <summary>The views the estimate is made of.</summary>
    public int Views => _views;

    /// <summary>How uncertain the estimate is: the standard error of its logarithm (about a share of the figure).</summary>
    public double Uncertainty
    {
        get
        {
            if (_views < 2) return double.PositiveInfinity;
            double mean = _sumLog / _sumWeight;
            double variance = Math.Max(0, _sumSquares / _sumWeight - mean * mean);
            return Math.Sqrt(variance / (_views - 1));
        }
    }

    /// <summary>
    /// The focal length one view says, from its homography from sheet metres (x, y on the sheet) to
    /// picture pixels, with <paramref name="guess"/> (pixels) only to judge how tilted the view is;
    /// nothing when the view is too near face-on or the homography fits no camera.
    /// </summary>
    public double? FromView(double[,] h, double guess, out double weight)
    {
        weight = 0;
        // Move the principal point to the origin.
        double a1 = h[0, 0] - cx * h[2, 0], b1 = h[1, 0] - cy * h[2, 0], c1 = h[2, 0];
        double a2 = h[0, 1] - cx * h[2, 1], b2 = h[1, 1] - cy * h[2, 1], c2 = h[2, 1];
        // The sine of the tilt, roughly: how much the columns lean out of the picture plane.
        double across = Math.Sqrt((a1 * a1 + b1 * b1 + a2 * a2 + b2 * b2) / 2);
        double lean = guess * Math.Sqrt(c1 * c1 + c2 * c2) / across;
        if (!(lean >= Math.Sin(FewestDegrees * Math.PI / 180))) return null;
        // u = 1 / f²: perpendicular, u (a1 a2 + b1 b2) = −c1 c2; equal lengths, u (a1² + b1² − a2² − b2²) = c2² − c1².
        double x1 = a1 * a2 + b1 * b2, y1 = -c1 * c2;
        double x2 = a1 * a1 + b1 * b1 - a2 * a2 - b2 * b2, y2 = c2 * c2 - c1 * c1;
        double u = (x1 * y1 + x2 * y2) / (x1 * x1 + x2 * x2);
        if (!(u > 0) || !double.IsFinite(u)) return null;
        double f = 1 / Math.Sqrt(u);
        if (!double.IsFinite(f)) return null;
        weight = Math.Min(lean, 1) * Math.Min(lean, 1);
        _lastLean = (guess * c1 / across, guess * c2 / across);
        return f;
    }

    /// <summary>
    /// Adds the estimate of the view <see cref="FromView"/> last judged; false when it disagrees with those
    /// before it, or the same view was added before (a followed sheet's views repeat one detection's errors).
    /// </summary>
    public bool Add(double pixels, double weight)
    {
        if (_views >= 3 && Pixels is { } now && (pixels > now * Disagreeing || pixels < now / Disagreeing)) return false;
        var lean = _lastLean;
        if (_leans.Exists(l => Math.Abs(l.X - lean.X) + Math.Abs(l.Y - lean.Y) < SameView)) return false;
        if (_leans.Count < 64) _leans.Add(lean);
        _sumLog += weight * Math.Log(pixels);
        _sumSquares += weight * Math.Log(pixels) * Math.Log(pixels);
        _sumWeight += weight;
        _views++;
        return true;
    }

    /// <summary>Starts again from this one view (the views before it fit no pose with it).</summary>
    public void RestartFrom(double pixels, double weight)
    {
        (_sumLog, _sumSquares, _sumWeight, _views) = (0, 0, 0, 0);
        _leans.Clear();
        Add(pixels, weight);
    }
}
