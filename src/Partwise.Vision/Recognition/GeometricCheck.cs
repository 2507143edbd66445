using OpenCvSharp;

namespace Partwise.Vision.Recognition;

/// <summary>
/// Whether feature matches between a query picture and one target agree with a single view of
/// the flat target: a robustly estimated (USAC) homography from the target's picture to the query, with enough
/// inliers, whose outline of the target is a plausible picture of a sheet (convex, not folded,
/// not vanishingly small).
/// </summary>
public static class GeometricCheck
{
    /// <summary>Inliers of the homography, or 0 when the matches do not make one plausible view.</summary>
    public static int Inliers(PictureFeatures query, PictureFeatures target, IReadOnlyList<FeatureMatch> matches, double reprojectionPixels = 4) =>
        View(query, target, matches, reprojectionPixels).Inliers;

    /// <summary>The inliers and the homography (row by row, target picture to query) of the one plausible view the matches make; 0 and nothing when they make none.</summary>
    public static (int Inliers, double[]? Homography) View(PictureFeatures query, PictureFeatures target, IReadOnlyList<FeatureMatch> matches, double reprojectionPixels = 4)
    {
        if (matches.Count < 4) return (0, null);
        var from = new Point2d[matches.Count];
        var to = new Point2d[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            from[i] = target.Point(matches[i].TargetFeature);
            to[i] = query.Point(matches[i].QueryFeature);
        }
        using var mask = new Mat();
        // OpenCV's USAC (fast settings) rather than plain RANSAC: on the 55 matches of a picture not in the
        // database matched again (few agree, so all of RANSAC's 2,000 iterations run) 0.3 ms against 31 ms,
        // with as many views found; RHO took 0.15 ms but found fewer views over real backgrounds with one target.
        using var homography = Cv2.FindHomography(from, to, HomographyMethods.USAC_FAST, reprojectionPixels, mask, maxIters: 2000, confidence: 0.995);
        if (homography.Empty()) return (0, null);
        if (!IsPlausible(homography, target, query)) return (0, null);
        var h = new double[9];
        for (int i = 0; i < 9; i++) h[i] = homography.At<double>(i / 3, i % 3);
        return (Cv2.CountNonZero(mask), h);
    }

    private static bool IsPlausible(Mat homography, PictureFeatures target, PictureFeatures query)
    {
        Point2d[] corners = [new(0, 0), new(target.PictureWidth, 0), new(target.PictureWidth, target.PictureHeight), new(0, target.PictureHeight)];
        var seen = Cv2.PerspectiveTransform(corners, homography);
        if (seen.Any(p => !double.IsFinite(p.X) || !double.IsFinite(p.Y))) return false;
        // A view of a sheet in front of the camera is a convex quadrilateral that keeps the picture's turning sense.
        double sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = seen[i];
            var b = seen[(i + 1) % 4];
            var c = seen[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0 || (sign != 0 && Math.Sign(cross) != Math.Sign(sign))) return false;
            sign = cross;
        }
        double area = 0;
        for (int i = 0; i < 4; i++) area += seen[i].X * seen[(i + 1) % 4].Y - seen[(i + 1) % 4].X * seen[i].Y;
        area = Math.Abs(area) / 2;
        double frame = (double)query.PictureWidth * query.PictureHeight;
        // Smaller than 1 % of the frame is no view anyone gets recognised from; far larger than the
        // frame means the matches lie in a small patch that was stretched over everything.
        return area >= 0.01 * frame && area <= 60 * frame;
    }
}
