/*
 * Scores TargetTracker against a simpler feature matcher by giving both the same composited
 * pictures and comparing their answers with the pose each picture was drawn from. Run gathers the
 * backgrounds, then for each target and kind of background has Compose build a picture and its
 * true corners, times both finders on it, and collects the results in two Tally objects per
 * condition. It then repeats the timing on cuts without the target to count false finds. One
 * seeded Random per target feeds cuts, poses and damage in sequence, so an added draw shifts the
 * ones after it. The tracker carries state between pictures and is shown a blank one before each
 * timed search.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Partwise.Vision;
using static Partwise.Bench.Vision.TrackingViews;

namespace Partwise.Bench.Vision;

/// <summary>
/// <c>measure tracking-real [VIEWS]</c>: the tracker on real photographs and real video no one on the project made (the
/// photographs Debian's desktop background packages install and the video its opencv-doc package installs, found at their
/// installed paths), side by side with a plain pipeline (ORB,
/// 1,000 features, ratio test 0.8, RANSAC homography of 3 px, found at 15 agreeing matches). The demo
/// sheet and one of the photographs as a poster are composited into 640 × 480 crops of the others (and windows of the video frames) at
/// known poses under each condition; the found rate, the corner error against the known pose and the
/// time per picture of each; and false finds over crops with no target in them.
/// </summary>
internal static class RealTrackingMeasure
{
    private static readonly string[] PhotoFolders = ["/usr/share/backgrounds", "/usr/share/wallpapers"];
    /// <summary>
    /// Shared by the tracker, the compositor and CornerError, so a corner error comes from the
    /// estimated pose and not from two differing camera models.
    /// </summary>
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 45) with { FromCalibration = true };

    /// <summary>
    /// Shares and tilts are ranges drawn from evenly. The damage values are limits that Compose
    /// turns into ranges: Blur and Noise above 2 name the strongest sigma, Jpeg the best quality,
    /// and Brightness the far end of its range (the darkest below 1, the brightest above 1). The
    /// defaults mean no blur, no JPEG pass, unchanged brightness and a fixed noise sigma of 2.
    /// </summary>
    private sealed record Condition(string Name, double MinShare, double MaxShare, double MinTilt, double MaxTilt, double Blur = 0, int Jpeg = 0, double Brightness = 1, double Noise = 2);

    private static readonly Condition[] Conditions =
    [
        new("plain: 0.3–0.8 of the width, tilt 0–30°", 0.3, 0.8, 0, 30),
        new("small: 0.15–0.3 of the width", 0.15, 0.3, 0, 40),
        new("large: 0.8–1.0 of the width", 0.8, 1.0, 0, 30),
        new("tilt 30–45°", 0.3, 0.8, 30, 45),
        new("tilt 45–60°", 0.3, 0.8, 45, 60),
        new("tilt 60–70°", 0.3, 0.8, 60, 70),
        new("blur σ 1–4", 0.3, 0.8, 0, 40, Blur: 4),
        new("JPEG quality 10–50", 0.3, 0.8, 0, 40, Jpeg: 50),
        new("brightness ×0.25–×0.5", 0.3, 0.8, 0, 40, Brightness: 0.25),
        new("brightness ×1.5–×2", 0.3, 0.8, 0, 40, Brightness: 2),
        new("noise σ 8–16", 0.3, 0.8, 0, 40, Noise: 16),
    ];

    /// <summary>Pictures to composite into and to search without a target: one kind (photographs or video frames) and how a 640 × 480 picture is cut from one.</summary>
    private sealed record Backgrounds(string Name, IReadOnlyList<Mat> Pictures, Func<Mat, Random, Mat> Cut);

    /// <summary>
    /// Loads the pictures once and keeps them decoded for the whole run, then prints one table and
    /// two summary lines per target and kind of background.
    /// </summary>
    public static void Run(int views)
    {
        // Directory enumeration promises no order, so the ordinal sort is what lets the seeded
        // picks land on the same photographs again on the same machine.
        var photos = PhotoFolders.Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories))
            .Where(p => p.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).ToList();
        if (photos.Count < 3)
        {
            Console.WriteLine($"tracking-real: too few photographs under {string.Join(", ", PhotoFolders)} (install a desktop background package: sudo apt-get install mate-backgrounds)");
            return;
        }
        // The poster: the photograph (a JPEG: the drawn backgrounds are PNG) with the most detail; the others are the rooms it is seen in.
        string posterPath = photos.Where(p => p.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)).DefaultIfEmpty(photos[0]).MaxBy(Detail)!;
        // Backgrounds come in several sizes of one picture (Name_1920x1080.jpg, …): none of the poster's is a room.
        string stem = Path.GetFileNameWithoutExtension(posterPath).Split('_')[0];
        // The prefix test drops every file whose name begins with the poster's stem, other sizes
        // included, since a room showing the poster would spoil the false find count. Files OpenCV
        // can't decode come back as empty pictures and are left out.
        var rooms = photos.Where(p => !Path.GetFileName(p).StartsWith(stem, StringComparison.OrdinalIgnoreCase))
            .Select(p => Cv2.ImRead(p, ImreadModes.Color)).Where(m => !m.Empty()).ToList();
        var frames = Recognition.RealBackgrounds.LoadVideoFrames(step: 1, most: 2000);
        if (frames.Count == 0) Console.WriteLine($"tracking-real: {Recognition.RealBackgrounds.VideoMissing}; photographs only");
        using (var posterPicture = Cv2.ImRead(posterPath))
        {
            Console.WriteLine($"tracking-real: {rooms.Count} photographs as rooms, {frames.Count} real video frames ({string.Join(", ", frames.Select(f => $"{f.Width} × {f.Height}").Distinct())}), "
                + $"poster {posterPath} ({posterPicture.Width} × {posterPicture.Height}); {views} views per condition, target and kind of background; camera 640 × 480, 45°");
        }
        // The video kind is added only when frames were loaded: an empty kind would break both the
        // random pick of a picture and the division that sets the number of cuts.
        Backgrounds[] kinds = [new("photographs", rooms, Crop), .. frames.Count > 0 ? [new Backgrounds("video frames", frames, Window)] : Array.Empty<Backgrounds>()];
        // The height follows the photograph's own proportions: 1920 × 1200 gives 0.4 × 0.625 =
        // 0.25.
        var poster = new CameraTarget("poster", posterPath, "", 0.4f, 0.4f * PosterAspect(posterPath), []);
        foreach (var target in new[] { Desk, poster })
        {
            // The tracker is given a single target, which is why element 0 of each Track result is
            // the one read below.
            using var tracker = new TargetTracker([target], Camera);
            using var plain = new PlainPipeline(target);
            using var blank = Blank(Camera);
            using var sheet = TargetPictures.Render(target, TargetPictures.PatternPixelsWide);
            // Caps the width of the sheet at 2048 pixels and scales the rows by the same factor,
            // so its proportions hold; Compose shrinks it further for each view.
            if (sheet.Cols > 2048) Cv2.Resize(sheet, sheet, new Size(2048, (int)Math.Round(2048.0 * sheet.Rows / sheet.Cols)), 0, 0, InterpolationFlags.Area);
            var random = new Random(17);
            foreach (var kind in kinds)
            {
                Console.WriteLine($"== {target.Name} over {kind.Name}");
                Console.WriteLine("| condition | found (ours / plain) | corner error, median (ours / plain) | time, median (ours / plain) |");
                Console.WriteLine("|---|---:|---:|---:|");
                var seenOurs = new List<double>();
                var seenPlain = new List<double>();
                foreach (var condition in Conditions)
                {
                    var ours = new Tally();
                    var theirs = new Tally();
                    for (int v = 0; v < views; v++)
                    {
                        // The cut is a copy of its own, so it can be disposed here while the
                        // shared picture stays whole for later views.
                        using var backdrop = kind.Cut(kind.Pictures[random.Next(kind.Pictures.Count)], random);
                        var (picture, truth) = Compose(target, sheet, backdrop, condition, random);
                        using (picture)
                        {
                            // Clears what the tracker holds from the previous view, so the timed
                            // call has to search from scratch as the plain pipeline does. It stays
                            // outside the timing.
                            tracker.Track(blank);
                            long start = Stopwatch.GetTimestamp();
                            var sighting = tracker.Track(picture)[0];
                            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                            // Any reported pose counts as found, however far off it is; a wrong
                            // pose shows only in the corner error. A missing pose adds its time
                            // but no error.
                            ours.Add(ms, sighting.Pose is { } pose ? CornerError(target, pose, truth) : null);
                            start = Stopwatch.GetTimestamp();
                            var found = plain.Find(picture);
                            theirs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, found is { } corners ? Apart(corners, truth) : null);
                        }
                    }
                    Console.WriteLine($"| {condition.Name} | {ours.Found} / {theirs.Found} | {ours.Error} / {theirs.Error} | {ours.Time} / {theirs.Time} |");
                    // Pools the times of every condition for the comparison printed after the
                    // false find count.
                    seenOurs.AddRange(ours.Times);
                    seenPlain.AddRange(theirs.Times);
                }
                // Nothing searched from here on contains the target, so every find is a false one.
                int falseOurs = 0, falsePlain = 0, searched = 0;
                var clutter = new List<double>();
                var plainClutter = new List<double>();
                // At least 1,000 pictures without the target: every picture of the kind, cut again at other places until there are.
                int cuts = (1000 + kind.Pictures.Count - 1) / kind.Pictures.Count;
                // Goes through every picture equally often instead of picking at random. With 12
                // pictures, cuts is 1011 / 12 = 84, which makes 1,008 searches; with 2,000 it is
                // 1.
                foreach (var room in kind.Pictures)
                {
                    for (int i = 0; i < cuts; i++, searched++)
                    {
                        using var crop = kind.Cut(room, random);
                        tracker.Track(blank);
                        long start = Stopwatch.GetTimestamp();
                        if (tracker.Track(crop)[0].Found) falseOurs++;
                        clutter.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        start = Stopwatch.GetTimestamp();
                        if (plain.Find(crop) is not null) falsePlain++;
                        plainClutter.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"false finds in {searched} pictures cut from {kind.Pictures.Count} real {kind.Name} without the target: ours {falseOurs}, plain {falsePlain}"));
                Console.WriteLine($"a search, side by side in this run, over {kind.Name}: without the target {Compare(clutter, plainClutter)}; "
                    + $"with the target in view (every condition, from scratch) {Compare(seenOurs, seenPlain)}");
            }
        }
        // The Backgrounds records only borrow these pictures, so they are released here, once both
        // targets are done.
        foreach (var picture in rooms.Concat(frames)) picture.Dispose();
    }

    /// <summary>
    /// The ratios are ours over plain, so a figure below 1 means the tracker was faster.
    /// </summary>
    private static string Compare(List<double> ours, List<double> plain) => string.Create(CultureInfo.InvariantCulture,
        $"median ours {Median(ours):0.0} ms, plain {Median(plain):0.0} ms ({Median(ours) / Median(plain):0.00} ×), "
        + $"mean ours {ours.Average():0.0} ms, plain {plain.Average():0.0} ms ({ours.Average() / plain.Average():0.00} ×)");

    /// <summary>
    /// Ranks a photograph by the spread of its Laplacian at quarter size: flat skies score low,
    /// fine texture high. The signed 16-bit result keeps the negative responses, which 8 bits would
    /// cut to zero. An unreadable file scores 0.
    /// </summary>
    private static double Detail(string path)
    {
        using var grey = Cv2.ImRead(path, ImreadModes.ReducedGrayscale4);
        if (grey.Empty()) return 0;
        using var laplacian = new Mat();
        Cv2.Laplacian(grey, laplacian, MatType.CV_16S);
        Cv2.MeanStdDev(laplacian, out _, out var spread);
        return spread.Val0;
    }

    /// <summary>
    /// Only the ratio matters, so a decode at one eighth size is enough, give or take the rounding
    /// of its sides.
    /// </summary>
    private static float PosterAspect(string path)
    {
        using var picture = Cv2.ImRead(path, ImreadModes.ReducedGrayscale8);
        return (float)picture.Rows / picture.Cols;
    }

    /// <summary>A 640 × 480 window of a video frame at the frame's own scale, at a random place (a smaller frame is enlarged whole).</summary>
    private static Mat Window(Mat frame, Random random)
    {
        var window = new Mat();
        // A frame short in either direction is stretched to 640 × 480 without keeping its
        // proportions.
        if (frame.Cols < 640 || frame.Rows < 480)
        {
            Cv2.Resize(frame, window, new Size(640, 480), 0, 0, InterpolationFlags.Linear);
            return window;
        }
        // The upper bound of Next is exclusive, hence the + 1: a frame exactly 640 wide gives
        // Next(1), which is 0. The piece is a view into the frame's memory, so it is copied out
        // before being returned.
        using var piece = new Mat(frame, new Rect(random.Next(frame.Cols - 640 + 1), random.Next(frame.Rows - 480 + 1), 640, 480));
        piece.CopyTo(window);
        return window;
    }

    /// <summary>A 640 × 480 piece of a photograph, from a random place at a random size.</summary>
    private static Mat Crop(Mat room, Random random)
    {
        double share = 0.3 + 0.7 * random.NextDouble();
        // Takes a 4:3 piece covering 30 to 100 % of the photograph's height, narrowed where the
        // photograph isn't wide enough. At share 1, 1920 × 1200 gives 1600 × 1200, while 1000 ×
        // 2000 is held to 1000 × 750.
        int w = Math.Min(room.Cols, (int)(room.Rows * 4 / 3.0 * share)), h = w * 3 / 4;
        using var piece = new Mat(room, new Rect(random.Next(room.Cols - w + 1), random.Next(room.Rows - h + 1), w, h));
        var crop = new Mat();
        Cv2.Resize(piece, crop, new Size(640, 480), 0, 0, InterpolationFlags.Area);
        return crop;
    }

    /// <summary>The target at a random pose of the condition, composited into a crop of the room, with the condition's damage; and where its corners truly are.</summary>
    private static (Mat Picture, Point2f[] Corners) Compose(CameraTarget target, Mat sheet, Mat background, Condition c, Random random)
    {
        using var projector = new SyntheticCamera(Camera, background: SyntheticBackground.Noise);
        // Draws poses until one fits. Rejected tries use up random numbers too, and they tilt the
        // sample toward poses that fit: at a share of 0.8 the target is 512 pixels wide face on,
        // which can't stand on its side in 480 rows.
        while (true)
        {
            double share = c.MinShare + (c.MaxShare - c.MinShare) * random.NextDouble();
            double tilt = c.MinTilt + (c.MaxTilt - c.MinTilt) * random.NextDouble();
            // Pinhole relation solved for distance: face on, the target then covers share × 640
            // pixels. A tilted one covers a different width, so the share is nominal.
            double distance = Camera.Fx * target.Width / (share * Camera.Width);
            // A target of share s leaves (1 − s) / 2 free on each side. At 0.5 the offsets reach
            // 0.25 across and 0.15 down; at 1.0 it stays centred.
            double room_ = Math.Max(0, 0.5 - share * 0.5);
            var pose = SyntheticPoses.Looking(Camera, distance, tilt, 360 * random.NextDouble() - 180, (2 * random.NextDouble() - 1) * room_, (2 * random.NextDouble() - 1) * room_ * 0.6);
            var corners = projector.Corners(target, pose);
            if (!corners.All(p => p.X >= 0 && p.Y >= 0 && p.X < Camera.Width && p.Y < Camera.Height)) continue;
            var picture = background.Clone();
            {
                double across = Math.Max(PlanarPose.Distance(corners[0], corners[1]), PlanarPose.Distance(corners[3], corners[2]));
                using var used = new Mat();
                // The linear warp reads only neighbouring pixels and would alias on a strong
                // reduction, so the sheet is first averaged down to about 1.5 times its longer
                // drawn edge. For an edge of 200 pixels, 2048 columns become 300. The limit of 1
                // prevents enlarging.
                Cv2.Resize(sheet, used, new Size(0, 0), Math.Min(1, 1.5 * across / sheet.Cols), Math.Min(1, 1.5 * across / sheet.Cols), InterpolationFlags.Area);
                // Whole coordinates are pixel centres, so the sheet's outer edges lie half a pixel
                // beyond the first and last ones. The order must match that of the projected
                // corners, or the sheet would be drawn twisted.
                Point2f[] edges = [new(-0.5f, -0.5f), new(used.Cols - 0.5f, -0.5f), new(used.Cols - 0.5f, used.Rows - 0.5f), new(-0.5f, used.Rows - 0.5f)];
                using var warp = Cv2.GetPerspectiveTransform(edges, corners);
                // The transparent border leaves pixels outside the sheet as they are, which is
                // what keeps the background around the target.
                Cv2.WarpPerspective(used, picture, warp, picture.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            }
            // Damage follows the order of a camera: blur, exposure, noise, compression. Noise
            // added before the blur would be smoothed away. None of the steps moves the corners,
            // so the truth stays valid.
            if (c.Blur > 0) Cv2.GaussianBlur(picture, picture, new Size(0, 0), 1 + (c.Blur - 1) * random.NextDouble());
            // A value of 0.25 gives factors from 0.25 to 0.5, and 2 gives 1.5 to 2. The conversion
            // below clips at 255, so bright areas lose detail as in an overexposed picture.
            double brightness = c.Brightness < 1 ? c.Brightness * (1 + random.NextDouble()) : c.Brightness > 1 ? 1.5 + (c.Brightness - 1.5) * random.NextDouble() : 1;
            if (brightness != 1) picture.ConvertTo(picture, MatType.CV_8UC3, brightness);
            using (var noise = new Mat(picture.Size(), MatType.CV_16SC3))
            {
                // A Noise of 16 gives a sigma between 8 and 16; the default 2 is used as it
                // stands.
                double sigma = c.Noise > 2 ? c.Noise / 2 + c.Noise / 2 * random.NextDouble() : c.Noise;
                // Randn draws from OpenCV's own generator, so the seed of random doesn't govern
                // the noise pattern. The sum is made in signed 16 bits so that negative noise can
                // darken, and is clipped to 0–255 on the way back.
                Cv2.Randn(noise, Scalar.All(0), Scalar.All(sigma));
                using var wide = new Mat();
                picture.ConvertTo(wide, MatType.CV_16SC3);
                Cv2.Add(wide, noise, wide);
                wide.ConvertTo(picture, MatType.CV_8UC3);
            }
            if (c.Jpeg > 0)
            {
                // For Jpeg 50 this is 10 + Next(41), a quality from 10 to 50 inclusive.
                Cv2.ImEncode(".jpg", picture, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 10 + random.Next(c.Jpeg - 9)));
                using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
                decoded.CopyTo(picture);
            }
            return (picture, corners);
        }
    }

    /// <summary>
    /// Projects the estimated pose with the same camera as the truth, which puts the tracker's
    /// error in the same pixels as the plain pipeline's.
    /// </summary>
    private static double CornerError(CameraTarget target, TargetPose pose, Point2f[] truth)
    {
        using var projector = new SyntheticCamera(Camera, background: SyntheticBackground.Noise);
        return Apart(projector.Corners(target, pose), truth);
    }

    /// <summary>
    /// The worst of the four corners, compared index by index, so a target found upside down scores
    /// a large error although its outline fits.
    /// </summary>
    private static double Apart(Point2f[] a, Point2f[] b) => Enumerable.Range(0, 4).Max(i => PlanarPose.Distance(a[i], b[i]));

    private sealed class Tally
    {
        private readonly List<double> _times = [], _errors = [];
        private int _count;

        public void Add(double ms, double? error)
        {
            _count++;
            _times.Add(ms);
            // The number of errors doubles as the number of finds, which Found divides by the
            // count of all views.
            if (error is { } e) _errors.Add(e);
        }

        public string Found => string.Create(CultureInfo.InvariantCulture, $"{100.0 * _errors.Count / _count:0} %");
        /// <summary>
        /// The median covers finds only, so the two pipelines' errors may rest on different views;
        /// read it together with the found rate.
        /// </summary>
        public string Error => _errors.Count == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{Median(_errors):0.0} px");
        public IReadOnlyList<double> Times => _times;
        public string Time => string.Create(CultureInfo.InvariantCulture, $"{Median(_times):0.0} ms");
    }

    /// <summary>The plain pipeline: ORB 1,000 on both, Lowe's ratio 0.8, a RANSAC homography of 3 px, found at 15 agreeing matches.</summary>
    private sealed class PlainPipeline : IDisposable
    {
        private readonly ORB _orb = ORB.Create(1000);
        /// <summary>
        /// ORB descriptors are bit strings, so their distance is the number of differing bits.
        /// </summary>
        private readonly BFMatcher _matcher = new(NormTypes.Hamming);
        private readonly Mat _descriptors = new(), _grey = new(), _seen = new();
        /// <summary>
        /// Entry i belongs to row i of _descriptors; Find relies on this when it looks up a match's
        /// TrainIdx.
        /// </summary>
        private readonly KeyPoint[] _points;
        /// <summary>
        /// The size after any reduction, since the key points and so the homography are in those
        /// pixels.
        /// </summary>
        private readonly Size _size;

        public PlainPipeline(CameraTarget target)
        {
            using var picture = TargetPictures.Render(target, TargetPictures.PatternPixelsWide);
            Cv2.CvtColor(picture, _grey, ColorConversionCodes.BGR2GRAY);
            if (_grey.Cols > 1024) Cv2.Resize(_grey, _grey, new Size(1024, (int)Math.Round(1024.0 * _grey.Rows / _grey.Cols)), 0, 0, InterpolationFlags.Area);
            _orb.DetectAndCompute(_grey, null, out _points, _descriptors);
            _size = _grey.Size();
        }

        /// <summary>
        /// Gives the target's four corners in the picture, in the order Apart expects, or null when
        /// too little agrees. Nothing found in one picture influences the next; _seen is only a
        /// reused buffer.
        /// </summary>
        public Point2f[]? Find(Mat picture)
        {
            using var grey = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
            _orb.DetectAndCompute(grey, null, out var seen, _seen);
            if (seen.Length < 2) return null;
            // The picture is the query side and the target the train side. A match is kept only if
            // clearly better than the runner-up: against a second distance of 40, a best of 30
            // passes (below 32) and 33 doesn't.
            var good = _matcher.KnnMatch(_seen, _descriptors, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8 * m[1].Distance).Select(m => m[0]).ToArray();
            if (good.Length < 15) return null;
            using var inliers = new Mat();
            // Maps target points to picture points, so the tolerance of 3 is in picture pixels.
            // The argument order also sets the direction needed to project the edges below.
            using var h = Cv2.FindHomography(InputArray.Create(good.Select(m => _points[m.TrainIdx].Pt)), InputArray.Create(good.Select(m => seen[m.QueryIdx].Pt)), HomographyMethods.Ransac, 3, inliers);
            // RANSAC can discard many of the ratio test's survivors, so the minimum of 15 is
            // checked again on those that agree with the homography.
            if (h.Empty() || Cv2.CountNonZero(inliers) < 15) return null;
            Point2f[] edges = [new(-0.5f, -0.5f), new(_size.Width - 0.5f, -0.5f), new(_size.Width - 0.5f, _size.Height - 0.5f), new(-0.5f, _size.Height - 0.5f)];
            return Cv2.PerspectiveTransform(edges, h);
        }

        public void Dispose()
        {
            _orb.Dispose();
            _matcher.Dispose();
            _descriptors.Dispose();
            _grey.Dispose();
            _seen.Dispose();
        }
    }
}
