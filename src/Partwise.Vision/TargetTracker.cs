using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Finds printed targets in camera pictures by their features, follows them from picture to picture by
/// optical flow, and gives each one's pose (smoothed), how it was come by, why it was lost where that can
/// be told, and which of its printed buttons a finger covers.
/// <para>
/// Finding: the picture's features (shrunk to <see cref="TrackerSettings.DetectionWidth"/>) are matched to
/// each target's own (ratio test), a homography is fitted to the matches (RANSAC), and the pose is solved on
/// the matches it kept and checked (<see cref="PlanarPose"/>). Following: the kept points are followed by
/// pyramidal optical flow and the homography and pose fitted again; the target is found again from scratch
/// when too few points survive and every <see cref="TrackerSettings.RedetectEvery"/> pictures.
/// </para>
/// </summary>
public sealed class TargetTracker : IFrameTracker
{
    private static readonly Size FlowWindow = new(21, 21);
    private const double FarWidthShare = 0.1;

    /// <summary>Why a target is lost that matched well but no flat pose through the calibrated lens fits.</summary>
    public const string DoesNotFit = "does not fit the calibration";
    private static readonly TermCriteria FlowStop = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    private readonly TrackerSettings _settings;
    private readonly FeatureFinder _finder;
    private readonly FollowedTarget[] _targets;
    private readonly CameraIntrinsics _calibrated;
    private FocalLengthEstimate? _focal;
    private readonly List<DMatch> _matches = [];
    private readonly MatchVoting _voting = new();
    private readonly List<Point2f> _from = [], _to = [];
    private readonly Mat _small = new(), _descriptors = new(), _laplacian = new(), _half = new(), _inliers = new();
    private Mat _grey = new(), _previous = new();
    private CameraIntrinsics _intrinsics;
    private PlanarPose _planar;
    private KeyPoint[] _keypoints = [];
    private double _detectionScale = 1;
    private bool _detectedThisPicture;
    private double? _sharpness;
    private long _picture;

    public TargetTracker(IReadOnlyList<CameraTarget> targets, CameraIntrinsics intrinsics, TrackerSettings? settings = null)
    {
        _settings = settings ?? new TrackerSettings();
        _calibrated = _intrinsics = intrinsics;
        _planar = new PlanarPose(intrinsics, _settings);
        _focal = intrinsics.FromCalibration ? null : new FocalLengthEstimate(intrinsics.Cx, intrinsics.Cy);
        var built = new List<FollowedTarget>();
        try
        {
            using (var referenceFinder = new FeatureFinder(_settings.Features, _settings.ReferenceFeatures))
            {
                foreach (var target in targets) built.Add(new FollowedTarget(TargetReference.Build(target, referenceFinder, _settings), _settings));
            }
            _finder = new FeatureFinder(_settings.Features, _settings.PictureFeatures);
        }
        catch
        {
            foreach (var t in built) t.Dispose();
            throw;
        }
        _targets = [.. built];
    }

    /// <summary>The lens the poses are solved with: the calibration's, or once the target taught it, the estimated focal length's.</summary>
    public CameraIntrinsics Lens => _intrinsics;

    /// <summary>The focal length was estimated from the target (no calibration, and a tilted enough view was seen).</summary>
    public bool LensEstimated { get; private set; }

    CameraIntrinsics? IFrameTracker.LearntLens => LensEstimated ? _intrinsics : null;

    public IReadOnlyList<TargetSighting> Track(Mat picture)
    {
        ToGrey(picture);
        _picture++;
        _detectedThisPicture = false;
        _sharpness = null;
        var why = new string?[_targets.Length];
        var states = new SightingState[_targets.Length];
        var lostNow = new bool[_targets.Length];

        if (!_previous.Empty() && _targets.Any(t => t.Followed)) Follow(why, states, lostNow);

        bool searchLost = !_targets.Any(t => t.Followed) || _picture % Math.Max(1, _settings.SearchLostEvery) == 0;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            bool due = t.Followed
                ? t.SinceDetection >= _settings.RedetectEvery || t.Points.Count < _settings.RedetectBelowShare * t.FoundWith
                : searchLost || lostNow[i] && why[i] is null; // lost just now, for no reason that looking again would not change
            if (!due) continue;
            var (found, refusal, far) = Detect(t);
            if (found) (states[i], why[i]) = (SightingState.Detected, null);
            else if (!t.Followed) why[i] ??= Why(refusal, far);
        }

        var sightings = new TargetSighting[_targets.Length];
        for (int i = 0; i < _targets.Length; i++) sightings[i] = Sighting(_targets[i], states[i], why[i]);
        (_grey, _previous) = (_previous, _grey);
        return sightings;
    }

    private void ToGrey(Mat picture)
    {
        if (picture.Empty()) throw new ArgumentException("the camera picture is empty");
        if (picture.Depth() != MatType.CV_8U) throw new ArgumentException($"the camera picture must have 8-bit channels, not {picture.Type()}");
        if (picture.Width != _intrinsics.Width || picture.Height != _intrinsics.Height)
        {
            // The capture may deliver another size than was calibrated; what was followed in the old size is dropped.
            _intrinsics = _calibrated.ScaledTo(picture.Width, picture.Height);
            if (_focal is not null) (_focal, LensEstimated) = (new FocalLengthEstimate(_intrinsics.Cx, _intrinsics.Cy), false);
            _planar = new PlanarPose(_intrinsics, _settings);
            foreach (var t in _targets) t.Lose();
            _previous.Dispose();
            _previous = new Mat();
        }
        switch (picture.Channels())
        {
            case 3: Cv2.CvtColor(picture, _grey, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(picture, _grey, ColorConversionCodes.BGRA2GRAY); break;
            case 1: picture.CopyTo(_grey); break;
            default: throw new ArgumentException($"a camera picture with {picture.Channels()} channels is neither grey, BGR nor BGRA");
        }
    }

    /// <summary>Follows every followed target's points into this picture (one optical-flow pass for all) and fits each again.</summary>
    private void Follow(string?[] why, SightingState[] states, bool[] lostNow)
    {
        var before = _targets.Where(t => t.Followed).SelectMany(t => t.Points).ToArray();
        var after = new Point2f[before.Length];
        Cv2.CalcOpticalFlowPyrLK(_previous, _grey, before, ref after, out byte[] status, out _, FlowWindow, 3, FlowStop);
        int at = 0;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (!t.Followed) continue;
            int count = t.Points.Count;
            _from.Clear();
            _to.Clear();
            for (int k = 0; k < count; k++)
            {
                if (status[at + k] == 0) continue;
                _from.Add(t.PicturePoints[k]);
                _to.Add(after[at + k]);
            }
            at += count;
            var refusal = _from.Count < _settings.MinFollowedPoints ? PoseRefusal.Implausible : Fit(t, 3.0, fromGuess: true);
            if (refusal == PoseRefusal.None)
            {
                t.SinceDetection++;
                states[i] = SightingState.Tracked;
                continue;
            }
            t.Lose();
            lostNow[i] = true;
            why[i] = refusal is PoseRefusal.TooFar or PoseRefusal.TooOblique || refusal == PoseRefusal.Misfit && _focal is null ? Why(refusal, false) : null;
        }
    }

    /// <summary>Finds one target from scratch in this picture; on success its followed points are the matches the homography kept.</summary>
    private (bool Found, PoseRefusal Refusal, bool Far) Detect(FollowedTarget t)
    {
        DetectFeatures();
        var reference = t.Reference;
        _finder.Match(_descriptors, reference, _settings.MatchRatio, _matches);
        double scale = _voting.Keep(_matches, _keypoints, reference, _detectionScale);
        // Matches that agree with each other but put the target at a small share of the picture: too far to be found.
        bool far = _matches.Count >= 5 && reference.Grey.Cols * scale < FarWidthShare * _grey.Width;
        if (_matches.Count < _settings.MinInliers) return (false, PoseRefusal.None, far);
        _from.Clear();
        _to.Clear();
        foreach (var m in _matches)
        {
            _from.Add(reference.PicturePoints[m.TrainIdx]);
            var p = _keypoints[m.QueryIdx].Pt;
            _to.Add(new Point2f((float)((p.X + 0.5) * _detectionScale - 0.5), (float)((p.Y + 0.5) * _detectionScale - 0.5)));
        }
        // A refused fit leaves the target as it was: a followed one keeps what following found for it.
        var refusal = Fit(t, 3.0 * _detectionScale, fromGuess: false);
        if (refusal != PoseRefusal.None) return (false, refusal, far);
        if (!t.Followed) t.Smoother.Reset();
        t.Followed = true;
        t.FoundWith = t.Points.Count;
        t.SinceDetection = 0;
        return (true, PoseRefusal.None, false);
    }

    /// <summary>
    /// Fits a homography to the pairs in <c>_from</c> (printed pixels) → <c>_to</c> (camera pixels), solves and
    /// judges the pose on the pairs it kept, and on success makes those the target's followed points.
    /// Without a calibration, the view also teaches the focal length (<see cref="Learn"/>).
    /// </summary>
    private PoseRefusal Fit(FollowedTarget t, double threshold, bool fromGuess)
    {
        int minimum = fromGuess ? _settings.MinFollowedPoints : _settings.MinInliers;
        if (_from.Count < Math.Max(4, minimum)) return PoseRefusal.Implausible;
        using var found = Cv2.FindHomography(InputArray.Create(_from), InputArray.Create(_to), HomographyMethods.Ransac, threshold, _inliers, Samples(_from.Count, minimum));
        if (found.Empty()) return PoseRefusal.Implausible;
        var keep = new List<int>(_from.Count);
        for (int k = 0; k < _from.Count; k++) if (_inliers.At<byte>(k) != 0) keep.Add(k);
        if (keep.Count < minimum) return PoseRefusal.Implausible;

        var homography = new double[3, 3];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) homography[r, c] = found.At<double>(r, c);
        var sheet = keep.Select(k => t.Reference.ToSheet(_from[k])).ToArray();
        var seen = keep.Select(k => _to[k]).ToArray();
        var own = Learn(t.Reference, homography, fromGuess);
        var (refusal, rotation, translation, apart) = Pose(t, homography, sheet, seen, fromGuess);
        // A pose that strays from the homography's outline says the lens is wrong: this view's own focal length may fit better.
        // (Only for a sheet not followed yet: a followed one keeps its pose when a new detection does not fit.)
        if (own is var (pixels, weight) && !t.Followed && refusal is PoseRefusal.None or PoseRefusal.Misfit
            && apart > Math.Max(4, 0.02 * QuadDiagonal()) && Math.Abs(pixels / _intrinsics.Fy - 1) > 0.05)
        {
            var kept = (_intrinsics, _planar, LensEstimated);
            UseFocalLength(pixels);
            var second = Pose(t, homography, sheet, seen, fromGuess);
            if (second.Refusal == PoseRefusal.None && second.Apart < apart / 2.5)
            {
                _focal!.RestartFrom(pixels, weight);
                (refusal, rotation, translation) = (second.Refusal, second.Rotation, second.Translation);
            }
            else (_intrinsics, _planar, LensEstimated) = kept;
        }
        if (refusal != PoseRefusal.None) return refusal;

        (t.Rotation, t.Translation, t.Homography) = (rotation, translation, homography);
        t.Points.Clear();
        t.PicturePoints.Clear();
        foreach (int k in keep)
        {
            t.Points.Add(_to[k]);
            t.PicturePoints.Add(_from[k]);
        }
        return PoseRefusal.None;
    }

    /// <summary>
    /// RANSAC samples enough to find, with the library's confidence, a group of <paramref name="minimum"/> agreeing pairs
    /// among <paramref name="pairs"/> when there is one, and a group that size is all a fit needs. More samples (the
    /// library's 2,000) only cost time where there is nothing to find: on real clutter, RANSAC over a search's chance
    /// matches took 25–30 ms, against 4–8 ms for the rest of the search.
    /// </summary>
    internal static int Samples(int pairs, int minimum)
    {
        const double Confidence = 0.995;
        const int Most = 2000;
        double miss = 1 - Math.Pow(Math.Min(1, (double)minimum / Math.Max(1, pairs)), 4);
        if (miss <= 0) return 1;
        return (int)Math.Clamp(Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(miss)), 1, Most);
    }

    private (PoseRefusal Refusal, double[] Rotation, double[] Translation, double Apart) Pose(
        FollowedTarget t, double[,] homography, Point3f[] sheet, Point2f[] seen, bool fromGuess)
    {
        double[] rotation = fromGuess ? (double[])t.Rotation.Clone() : new double[3];
        double[] translation = fromGuess ? (double[])t.Translation.Clone() : new double[3];
        _planar.Solve(sheet, seen, ref rotation, ref translation, fromGuess);
        var refusal = _planar.Judge(t.Reference, homography, rotation, translation, out double apart);
        return (refusal, rotation, translation, apart);
    }

    private double QuadDiagonal() => PlanarPose.Distance(_planar.Quad[0], _planar.Quad[2]);

    /// <summary>
    /// Without a calibration: what this view says of the focal length (nothing when it is too near face-on),
    /// added to the estimate. One view's figure is rough (a few per cent at best, tens on a small, far sheet),
    /// so the assumed lens gives way to the estimate only when the assumed one does not fit a view (see
    /// <see cref="Fit"/>) or when several views agree on another focal length; from then on it follows the estimate.
    /// </summary>
    private (double Pixels, double Weight)? Learn(TargetReference reference, double[,] homography, bool followed)
    {
        if (_focal is null) return null;
        var sheet = SheetHomography(reference, homography);
        if (_focal.FromView(sheet, _intrinsics.Fy, out double weight) is not { } pixels) return null;
        // A sheet small in the picture says little: its corners are the detector's, good to a pixel or two.
        weight *= Math.Min(1, Math.Pow(SheetDiagonal(sheet, reference.Target) / Math.Sqrt(_grey.Width * (double)_grey.Width + _grey.Height * (double)_grey.Height), 2) * 4);
        if (!followed && _focal.Add(pixels, weight) && _focal.Pixels is { } estimate)
        {
            bool settled = _focal.Views >= ViewsToOverrule && _focal.Uncertainty < 0.05;
            if (LensEstimated ? _focal.Views >= 3 : settled && Math.Abs(estimate / _intrinsics.Fy - 1) > 0.15) UseFocalLength(estimate);
        }
        return (pixels, weight);
    }

    /// <summary>Distinct views that must agree on another focal length before the assumed one is dropped for it.</summary>
    private const int ViewsToOverrule = 5;

    /// <summary>The sheet's diagonal in the picture, in pixels, through its homography from metres.</summary>
    private static double SheetDiagonal(double[,] h, CameraTarget target)
    {
        Point2d At(double x, double y)
        {
            double d = h[2, 0] * x + h[2, 1] * y + h[2, 2];
            return new Point2d((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / d, (h[1, 0] * x + h[1, 1] * y + h[1, 2]) / d);
        }
        var (a, b) = (At(-target.Width / 2, -target.Height / 2), At(target.Width / 2, target.Height / 2));
        double diagonal = Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        return double.IsFinite(diagonal) ? diagonal : 0;
    }

    private void UseFocalLength(double pixels)
    {
        LensEstimated = true;
        if (Math.Abs(pixels / _intrinsics.Fy - 1) < 0.002) return;
        _intrinsics = _intrinsics with { Fx = pixels, Fy = pixels };
        _planar = new PlanarPose(_intrinsics, _settings);
    }

    /// <summary>The homography from the sheet's metres (x right, y down from its centre) to the picture, from the one from the printed picture's pixels.</summary>
    private static double[,] SheetHomography(TargetReference reference, double[,] h)
    {
        double sx = reference.Grey.Cols / reference.Target.Width, sy = reference.Grey.Rows / reference.Target.Height;
        double ox = reference.Grey.Cols / 2.0 - 0.5, oy = reference.Grey.Rows / 2.0 - 0.5;
        var m = new double[3, 3];
        for (int r = 0; r < 3; r++)
        {
            m[r, 0] = h[r, 0] * sx;
            m[r, 1] = h[r, 1] * sy;
            m[r, 2] = h[r, 0] * ox + h[r, 1] * oy + h[r, 2];
        }
        return m;
    }

    /// <summary>The picture's features, once per picture, on the picture shrunk to the detection width.</summary>
    private void DetectFeatures()
    {
        if (_detectedThisPicture) return;
        _detectedThisPicture = true;
        Mat used = _grey;
        _detectionScale = 1;
        if (_grey.Width > _settings.DetectionWidth)
        {
            _detectionScale = (double)_grey.Width / _settings.DetectionWidth;
            Cv2.Resize(_grey, _small, new Size(_settings.DetectionWidth, (int)Math.Round(_grey.Height / _detectionScale)), 0, 0, InterpolationFlags.Area);
            used = _small;
        }
        _keypoints = _finder.Detect(used, null, _descriptors);
    }

    private string? Why(PoseRefusal refusal, bool far) =>
        refusal == PoseRefusal.Misfit && _focal is null ? DoesNotFit
        : refusal == PoseRefusal.TooOblique ? "too oblique"
        : refusal == PoseRefusal.TooFar ? "too far"
        : Sharpness() < _settings.BlurredBelow ? "blurred"
        : far ? "too far"
        : null;

    /// <summary>
    /// Variance of the Laplacian of the detection picture at half size (once per picture, only when a target is
    /// lost): at half size sensor noise adds little to it, so a low figure means blur rather than a clean picture.
    /// </summary>
    private double Sharpness()
    {
        if (_sharpness is { } known) return known;
        DetectFeatures();
        var used = _detectionScale == 1 ? _grey : _small;
        Cv2.Resize(used, _half, new Size(used.Width / 2, used.Height / 2), 0, 0, InterpolationFlags.Area);
        Cv2.Laplacian(_half, _laplacian, MatType.CV_16S);
        Cv2.MeanStdDev(_laplacian, out _, out var spread);
        _sharpness = spread.Val0 * spread.Val0;
        return _sharpness.Value;
    }

    private TargetSighting Sighting(FollowedTarget t, SightingState state, string? why)
    {
        string name = t.Reference.Target.Name;
        bool changed;
        TargetPose? pose = null;
        if (state == SightingState.Lost)
        {
            changed = t.Buttons.Release();
        }
        else
        {
            pose = t.Smoother.Next(PoseMath.FromVectors(t.Rotation, t.Translation));
            changed = t.Buttons.Update(_grey, t.Homography);
        }
        var pressed = changed || t.Last is null ? new Dictionary<string, bool>(t.Buttons.Pressed) : t.Last.ButtonsPressed;
        t.Last = new TargetSighting(name, state, pose, state == SightingState.Lost ? 0 : t.Points.Count, why, pressed);
        return t.Last;
    }

    public void Dispose()
    {
        foreach (var t in _targets) t.Dispose();
        _finder.Dispose();
        foreach (var m in new[] { _grey, _previous, _small, _descriptors, _laplacian, _half, _inliers }) m.Dispose();
    }
}
