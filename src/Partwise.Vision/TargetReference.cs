using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// What the tracker keeps of one target's printed picture for its whole life: the picture's features
/// at several scales (so a far, small view still matches), each feature's place on the picture and on
/// the sheet in metres, and the picture in grey for the button squares.
/// </summary>
internal sealed class TargetReference : IDisposable
{
    /// <summary>
    /// Views of the picture that features are taken from: shrunk (each scale covers what the detector's own
    /// pyramid does not) and, as a sheet seen obliquely looks, squeezed to half across four directions
    /// (binary features do not survive much foreshortening); the small oblique views, the hardest to find,
    /// at one more size and four more directions.
    /// </summary>
    private static readonly (double Scale, double Squeeze, double Degrees)[] Views =
    [
        (1.0, 1, 0), (0.5, 1, 0), (0.25, 1, 0), (0.125, 1, 0),
        (0.7, 0.5, 0), (0.7, 0.5, 45), (0.7, 0.5, 90), (0.7, 0.5, 135),
        (0.35, 0.5, 0), (0.35, 0.5, 45), (0.35, 0.5, 90), (0.35, 0.5, 135),
        (0.18, 0.5, 0), (0.18, 0.5, 45), (0.18, 0.5, 90), (0.18, 0.5, 135),
        (0.25, 0.5, 22.5), (0.25, 0.5, 67.5), (0.25, 0.5, 112.5), (0.25, 0.5, 157.5),
    ];

    private TargetReference(CameraTarget target, Mat grey, Mat descriptors, byte[] viewOf, Point2f[] picturePoints, float[] sizes, float[] angles)
    {
        Target = target;
        Grey = grey;
        Descriptors = descriptors;
        ViewOf = viewOf;
        PicturePoints = picturePoints;
        Sizes = sizes;
        Angles = angles;
    }

    public CameraTarget Target { get; }

    /// <summary>The printed picture in grey, at the size its features' places are given in.</summary>
    public Mat Grey { get; }

    /// <summary>Every view's descriptors, one row per feature, and which view each feature comes from.</summary>
    public Mat Descriptors { get; }
    public byte[] ViewOf { get; }

    /// <summary>Each feature's place (pixels), size and direction (degrees) on the picture.</summary>
    public Point2f[] PicturePoints { get; }
    public float[] Sizes { get; }
    public float[] Angles { get; }

    /// <summary>A picture point in the sheet's metres (target axes: centre origin, x right, y down).</summary>
    public Point3f ToSheet(Point2f p) => new(
        (float)(((p.X + 0.5) / Grey.Cols - 0.5) * Target.Width),
        (float)(((p.Y + 0.5) / Grey.Rows - 0.5) * Target.Height),
        0);

    /// <summary>The picture's corners (top-left, top-right, bottom-right, bottom-left) on the sheet.</summary>
    public Point3f[] SheetCorners =>
    [
        new(-Target.Width / 2, -Target.Height / 2, 0), new(Target.Width / 2, -Target.Height / 2, 0),
        new(Target.Width / 2, Target.Height / 2, 0), new(-Target.Width / 2, Target.Height / 2, 0),
    ];

    public static TargetReference Build(CameraTarget target, FeatureFinder finder, TrackerSettings settings)
    {
        using var colour = TargetPictures.Render(target, settings.PatternPixelsWide);
        var grey = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        // A photograph of many thousand pixels holds detail no camera resolves on a printed sheet, and its views
        // would start too large for a far sheet: it is taken at the width patterns are drawn at.
        if (grey.Cols > settings.PatternPixelsWide * 5 / 4)
        {
            double shrink = (double)settings.PatternPixelsWide / grey.Cols;
            Cv2.Resize(grey, grey, new Size(settings.PatternPixelsWide, Math.Max(16, (int)Math.Round(grey.Rows * shrink))), 0, 0, InterpolationFlags.Area);
        }
        var points = new List<Point2f>();
        var sizes = new List<float>();
        var angles = new List<float>();
        var parts = new List<Mat>();
        var viewOf = new List<byte>();
        try
        {
            foreach (var view in Views)
            {
                if (Math.Min(grey.Cols, grey.Rows) * view.Scale * view.Squeeze < 40) continue;
                var descriptors = new Mat();
                parts.Add(descriptors);
                DetectInView(grey, finder, view, descriptors, points, sizes, angles,
                    // fewer from the smaller views, whose features are coarser and fewer anyway
                    Math.Max(100, (int)(settings.ReferenceFeatures * view.Scale * Math.Sqrt(view.Squeeze))));
                viewOf.AddRange(Enumerable.Repeat((byte)(parts.Count - 1), points.Count - viewOf.Count));
            }
            if (points.Count < settings.MinReferenceFeatures)
            {
                throw new InvalidDataException(
                    $"target '{target.Name}': picture '{target.Source}' is too plain to be tracked: {points.Count} features, at least {settings.MinReferenceFeatures} needed");
            }
            var all = new Mat();
            Cv2.VConcat([.. parts.Where(p => p.Rows > 0)], all);
            var kept = Distinct(all, viewOf);
            if (kept.Length < all.Rows)
            {
                all.GetArray(out byte[] bytes);
                int width = all.Cols;
                var part = new byte[kept.Length * width];
                for (int i = 0; i < kept.Length; i++) Buffer.BlockCopy(bytes, kept[i] * width, part, i * width, width);
                var fewer = new Mat(kept.Length, width, all.Type());
                fewer.SetArray(part);
                all.Dispose();
                all = fewer;
            }
            return new TargetReference(target, grey, all, [.. kept.Select(i => viewOf[i])], [.. kept.Select(i => points[i])],
                [.. kept.Select(i => sizes[i])], [.. kept.Select(i => angles[i])]);
        }
        catch
        {
            grey.Dispose();
            throw;
        }
        finally
        {
            foreach (var part in parts) part.Dispose();
        }
    }

    /// <summary>
    /// Descriptors this close (bits of 256) to one kept from another view add nothing: a picture's feature that
    /// would match one matches the other about as well. Chosen by measurement (docs/performance.md): at 32 the
    /// demo sheet's 7,063 descriptors become 4,407, a search without the target costs about half, and the found
    /// rate holds; at 40 (3,297) the synthetic views lose some of their accuracy.
    /// </summary>
    private const int SameAcrossViews = 32;

    /// <summary>
    /// Which features are worth matching against: every view's, less those that repeat one of an earlier view's
    /// (the same printed spot seen alike at two sizes or squeezes). Matching costs in proportion to their number.
    /// </summary>
    private static int[] Distinct(Mat all, List<byte> viewOf)
    {
        if (all.Type() != MatType.CV_8UC1) return [.. Enumerable.Range(0, all.Rows)]; // bits apart mean nothing for SIFT's floats
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var dropped = new bool[all.Rows];
        var near = matcher.RadiusMatch(all, all, SameAcrossViews);
        for (int i = 0; i < near.Length; i++)
        {
            if (dropped[i]) continue;
            foreach (var m in near[i])
                if (m.TrainIdx > i && viewOf[m.TrainIdx] != viewOf[i]) dropped[m.TrainIdx] = true;
        }
        return [.. Enumerable.Range(0, all.Rows).Where(i => !dropped[i])];
    }

    /// <summary>Features of one view of the picture, their places mapped back onto the picture itself.</summary>
    private static void DetectInView(Mat grey, FeatureFinder finder, (double Scale, double Squeeze, double Degrees) view, Mat descriptors,
        List<Point2f> points, List<float> sizes, List<float> angles, int limit)
    {
        // picture → view: scale · R(-a) · diag(1, squeeze) · R(a), then moved so the view starts at 0, 0.
        double a = view.Degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a), q = view.Squeeze, k = view.Scale;
        double m00 = k * (c * c + q * s * s), m01 = k * (c * s - q * c * s), m11 = k * (s * s + q * c * c);
        double[] xs = [0, grey.Cols * m00, grey.Rows * m01, grey.Cols * m00 + grey.Rows * m01];
        double[] ys = [0, grey.Cols * m01, grey.Rows * m11, grey.Cols * m01 + grey.Rows * m11];
        double ox = -xs.Min(), oy = -ys.Min();
        var size = new Size((int)Math.Ceiling(xs.Max() + ox), (int)Math.Ceiling(ys.Max() + oy));
        using var forward = Mat.FromArray(new double[,] { { m00, m01, ox }, { m01, m11, oy } });
        using var seen = new Mat();
        using var mask = new Mat();
        Cv2.WarpAffine(grey, seen, forward, size, view.Squeeze == 1 && view.Scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        // Only where the picture is, and not at its edge against the empty surround (no camera sees that edge).
        using (var all = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpAffine(all, mask, forward, size, InterpolationFlags.Nearest);
        }
        Cv2.Erode(mask, mask, null, iterations: 4);
        var found = finder.Detect(seen, mask, descriptors, limit);
        double det = m00 * m11 - m01 * m01;
        foreach (var f in found)
        {
            double x = f.Pt.X - ox, y = f.Pt.Y - oy;
            points.Add(new Point2f((float)((m11 * x - m01 * y) / det), (float)((m00 * y - m01 * x) / det)));
            sizes.Add((float)(f.Size / (k * Math.Sqrt(q))));
            double dx = Math.Cos(f.Angle * Math.PI / 180), dy = Math.Sin(f.Angle * Math.PI / 180);
            angles.Add((float)(Math.Atan2(m00 * dy - m01 * dx, m11 * dx - m01 * dy) * 180 / Math.PI));
        }
    }

    public void Dispose()
    {
        Grey.Dispose();
        Descriptors.Dispose();
    }
}
