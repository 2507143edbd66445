using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>Why a pose found for a target was not believed.</summary>
internal enum PoseRefusal
{
    None,
    /// <summary>Behind the camera, mirrored, not a convex quad, or absurdly large.</summary>
    Implausible,
    /// <summary>No pose of a flat sheet through this camera's lens puts the corners where the homography does.</summary>
    Misfit,
    TooFar,
    TooOblique,
}

/// <summary>
/// A target's pose from matched points on its flat sheet, and the checks that refuse poses no printed
/// sheet could have: the pose is solved on the points the homography kept and must agree with it.
/// </summary>
internal sealed class PlanarPose
{
    private readonly double[,] _camera;
    private readonly double[] _distortion;
    private readonly CameraIntrinsics _intrinsics;
    private readonly TrackerSettings _settings;
    private readonly Point2f[] _quad = new Point2f[4];

    public PlanarPose(CameraIntrinsics intrinsics, TrackerSettings settings)
    {
        _intrinsics = intrinsics;
        _settings = settings;
        _camera = PoseMath.CameraMatrix(intrinsics);
        _distortion = [.. intrinsics.Distortion];
    }

    /// <summary>Where the homography puts the picture's corners (top-left, top-right, bottom-right, bottom-left), valid after <see cref="Judge"/>.</summary>
    public ReadOnlySpan<Point2f> Quad => _quad;

    /// <summary>
    /// Solves the pose from the sheet points and their picture points: from scratch (planar, two-solution
    /// method) or, when <paramref name="rotation"/> and <paramref name="translation"/> hold a pose, refined from it.
    /// </summary>
    public void Solve(IEnumerable<Point3f> sheet, IEnumerable<Point2f> picture, ref double[] rotation, ref double[] translation, bool fromGuess)
    {
        if (!fromGuess)
        {
            Cv2.SolvePnP(sheet, picture, _camera, _distortion, ref rotation, ref translation, false, SolvePnPMethod.IPPE);
        }
        Cv2.SolvePnP(sheet, picture, _camera, _distortion, ref rotation, ref translation, true, SolvePnPMethod.Iterative);
    }

    /// <summary>
    /// Checks a solved pose against the homography that picked its points (reference picture pixels to camera
    /// pixels); <paramref name="apart"/> is how far (pixels) the pose puts a corner from where the homography does, at most.
    /// </summary>
    public PoseRefusal Judge(TargetReference reference, double[,] homography, double[] rotation, double[] translation, out double apart)
    {
        apart = double.PositiveInfinity;
        if (!ProjectCorners(reference, homography)) return PoseRefusal.Implausible;
        if (translation[2] <= 0) return PoseRefusal.Implausible;
        var pose = PoseMath.FromVectors(rotation, translation);
        var corners = reference.SheetCorners;
        foreach (var c in corners)
        {
            if (System.Numerics.Vector3.Transform(new(c.X, c.Y, c.Z), pose.CameraFromTarget).Z <= 0) return PoseRefusal.Implausible;
        }
        double area = SignedArea(_quad);
        if (!(area > 0) || !Cv2.IsContourConvex(_quad)) return PoseRefusal.Implausible;
        if (area > 25.0 * _intrinsics.Width * _intrinsics.Height) return PoseRefusal.Implausible;
        // The pose must put the corners where the homography does: a badly conditioned homography (a
        // sliver, a sheet folded onto itself) has no pose of a flat sheet that agrees with it.
        Cv2.ProjectPoints(corners, rotation, translation, _camera, _distortion, out var posed, out _);
        apart = 0;
        for (int i = 0; i < 4; i++) apart = Math.Max(apart, Distance(posed[i], _quad[i]));
        if (!(apart <= 0.1 * Distance(_quad[0], _quad[2]))) return PoseRefusal.Misfit;
        if (pose.TiltDegrees > _settings.MaxTiltDegrees) return PoseRefusal.TooOblique;
        double across = Math.Max(Distance(_quad[0], _quad[1]), Distance(_quad[3], _quad[2]));
        if (across < _settings.MinWidthShare * _intrinsics.Width) return PoseRefusal.TooFar;
        return PoseRefusal.None;
    }

    private bool ProjectCorners(TargetReference reference, double[,] h)
    {
        float w = reference.Grey.Cols - 0.5f, v = reference.Grey.Rows - 0.5f;
        ReadOnlySpan<Point2f> edges = [new(-0.5f, -0.5f), new(w, -0.5f), new(w, v), new(-0.5f, v)];
        for (int i = 0; i < 4; i++)
        {
            double x = edges[i].X, y = edges[i].Y;
            double d = h[2, 0] * x + h[2, 1] * y + h[2, 2];
            if (!(d > 1e-9)) return false;
            _quad[i] = new Point2f((float)((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / d), (float)((h[1, 0] * x + h[1, 1] * y + h[1, 2]) / d));
        }
        return true;
    }

    /// <summary>Shoelace area; positive when the corners run clockwise on the picture (y down), as an unmirrored sheet's do.</summary>
    private static double SignedArea(ReadOnlySpan<Point2f> quad)
    {
        double sum = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    internal static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (double)(a.X - b.X) + (a.Y - b.Y) * (double)(a.Y - b.Y));
}
