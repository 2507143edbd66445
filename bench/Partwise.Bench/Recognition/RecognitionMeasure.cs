/*
 * Measures how well and how fast the recogniser answers, by calling it directly without the
 * service. Run builds one database and passes it through Views, which asks about targets it holds,
 * and then through Strangers, which asks about pictures it lacks, once for each kind of background
 * available. Both draw their views in batches of 50 that share a camera, stop the clock before any
 * diagnostics, and print their figures through Report. DescribeMiss and Trace repeat parts of the
 * search to explain a result and have no effect on the counts. Findable decides which views the
 * accuracy figures by tilt are taken over.
 */
using System.Diagnostics;
using System.Globalization;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Bench.Recognition;

/// <summary>
/// <c>measure recognition [targets] [views]</c>: builds the feature index of that many generated
/// target pictures and the demo target, then asks it about synthetic camera views of targets in
/// the database and of pictures that are not, over synthetic clutter, real photographs and real
/// video frames (<see cref="RealBackgrounds"/>): accuracy by tilt, wrong answers, service time per query,
/// index build time and size per target, and the bytes a query takes on the wire.
/// </summary>
internal static class RecognitionMeasure
{
    /// <summary>
    /// The number of views applies to each background and each of the two measures: 2000 views with
    /// photographs and video installed make 12,000 queries. It must be positive, because the means
    /// divide by it and Report needs at least one time.
    /// </summary>
    public static void Run(int targets, int views, int queryWidth, int tables, RecognizerSettings settings, int? repeatBits = null)
    {
        var db = BenchDatabase.Build(targets, tables, settings, repeatBits);
        Console.WriteLine(db.Describe());
        var index = db.Index.Recognizer.Index;
        Console.WriteLine($"index bytes per target: {index.SizeBytes / Math.Max(1, db.Sheets.Count)} ({index.DescriptorCount / Math.Max(1, db.Sheets.Count)} descriptors each; their descriptors, points and small picture, and the hash tables)");
        var photos = RealBackgrounds.Load();
        var frames = RealBackgrounds.LoadVideoFrames();
        // The batch number is the seed, so a batch gets the same camera seed in every run.
        Func<int, SyntheticCamera> synthetic = batch => new SyntheticCamera(SyntheticViews.Camera, seed: batch + 1, patternPixelsWide: SyntheticViews.PicturePixels);
        Views(db, "synthetic backgrounds", views, queryWidth, synthetic);
        if (photos.Count > 0) Views(db, $"real photographs ({photos.Count})", views, queryWidth, batch => RealBackgrounds.Camera(photos, batch));
        else Console.WriteLine(RealBackgrounds.Missing);
        if (frames.Count > 0) Views(db, $"real video frames ({frames.Count})", views, queryWidth, batch => RealBackgrounds.Camera(frames, batch));
        else Console.WriteLine(RealBackgrounds.VideoMissing);
        // Adding 1000 keeps these cameras apart from those of Views: 2000 views use batches 0 to
        // 39 there and 1000 to 1039 here. The two ranges stay separate up to 50,000 views.
        Strangers(db, "synthetic backgrounds", views, queryWidth, batch => synthetic(1000 + batch));
        if (photos.Count > 0) Strangers(db, "real photographs", views, queryWidth, batch => RealBackgrounds.Camera(photos, 1000 + batch));
        if (frames.Count > 0) Strangers(db, "real video frames", views, queryWidth, batch => RealBackgrounds.Camera(frames, 1000 + batch));
        // The lists are owned here, and the camera lambdas above read from them, so they can only
        // be released once the last measure is done.
        foreach (var picture in photos.Concat(frames)) picture.Dispose();
    }

    /// <summary>Tilt bands findable views are counted in: every band up to 45°, and the steepest.</summary>
    private static readonly (double From, double To)[] TiltBands = [(0, 15), (15, 30), (30, 45), (45, 55), (55, 60)];

    /// <summary>
    /// Each view ends as exactly one of right, missed or wrong, so the three add up to the number
    /// of views. The findable counts and the tilt bands cover only the views that Findable accepts,
    /// while the grid covers them all.
    /// </summary>
    private static void Views(BenchDatabase db, string backgrounds, int views, int queryWidth, Func<int, SyntheticCamera> cameraOf)
    {
        Console.WriteLine($"-- views of targets in the database over {backgrounds}");
        var sheets = db.Sheets;
        var recognizer = db.Index.Recognizer;
        // A fixed seed, started afresh on each call, so every background begins from the same
        // random sequence.
        var random = new Random(7);
        var times = new List<double>();
        var featureTimes = new List<double>();
        var missedTilts = new List<double>();
        var grid = new int[5, 3, 2]; // width share bucket, tilt bucket, (views, right)
        var bands = new int[TiltBands.Length, 2]; // findable views, right
        int right = 0, wrong = 0, missed = 0, findable = 0, findableRight = 0;
        long jpegBytes = 0, featureBytes = 0;
        var missedShares = new List<double>();
        // For 120 views this gives batches of 50, 50 and 20, each with its own camera.
        for (int batch = 0; batch * 50 < views; batch++)
        {
            using var camera = cameraOf(batch);
            for (int v = batch * 50; v < Math.Min(views, batch * 50 + 50); v++)
            {
                int target = random.Next(sheets.Count);
                var (picture, share, tilt) = SyntheticViews.View(camera, sheets[target], random);
                using (picture)
                {
                    byte[] query = QueryPicture.Encode(picture, queryWidth);
                    jpegBytes += query.Length;
                    // Started after the encoding, which is a client's work, so the time covers
                    // only what the service would do.
                    var timer = Stopwatch.StartNew();
                    using var grey = QueryPicture.Decode(query)!;
                    var queryFeatures = recognizer.QueryFeatures(grey);
                    featureTimes.Add(timer.Elapsed.TotalMilliseconds);
                    var found = recognizer.Recognise(queryFeatures);
                    // The timer was not restarted, so this time includes the decoding and features
                    // already recorded in featureTimes.
                    times.Add(timer.Elapsed.TotalMilliseconds);
                    featureBytes += queryFeatures.Count * (32 + 4);
                    // Called after both times are taken, so tracing does not add to them. A view
                    // that is not findable is traced as target -1.
                    Trace("view", recognizer, queryFeatures, Findable.Is(share, tilt) ? target : -1);
                    // Share buckets are 17 points wide from 15 %: a share of 0.50 gives 0.35 /
                    // 0.17 = 2.06 and so bucket 2, 49–66 %. The cast cuts toward zero, so narrower
                    // views fall in bucket 0, and the caps put anything beyond the last edge in
                    // the last bucket.
                    int sb = Math.Min(4, (int)((share - 0.15) / 0.17)), tb = Math.Min(2, (int)(tilt / 20));
                    grid[sb, tb, 0]++;
                    bool isRight = found is { } hit && hit.Target == target;
                    if (isRight) grid[sb, tb, 1]++;
                    bool isFindable = Findable.Is(share, tilt);
                    if (isFindable)
                    {
                        findable++;
                        // Takes the first band whose upper edge is above the tilt, so an edge
                        // belongs to the next band: 30° counts in 30–45. Findable tilts must stay
                        // below 60°, since no band matches beyond that and the index would be -1.
                        int band = Array.FindIndex(TiltBands, b => tilt < b.To);
                        bands[band, 0]++;
                        if (isRight) bands[band, 1]++;
                    }
                    if (found is null)
                    {
                        // Only findable misses are explained; the others are expected and just
                        // counted.
                        if (isFindable) Console.WriteLine(DescribeMiss(recognizer, queryFeatures, target, share, tilt));
                        missed++;
                        missedShares.Add(share);
                        missedTilts.Add(tilt);
                    }
                    else if (isRight) { right++; if (isFindable) findableRight++; }
                    else { wrong++; Console.WriteLine($"WRONG: view of {sheets[target].Name} answered {sheets[found.Value.Target].Name} ({found.Value.Inliers} inliers)"); }
                }
            }
        }
        // The divisor is at least 1 here and in the lines below, so an empty group prints 0 %
        // rather than NaN.
        Console.WriteLine($"views {views}: right {right}, missed {missed}, wrong {wrong}; findable (foreshortened width ≥ {Findable.MinShare:P0} of the frame) {findable}, right {findableRight} ({100.0 * findableRight / Math.Max(1, findable):F2} %)");
        Console.WriteLine("findable right by tilt: " + string.Join(", ", TiltBands.Select((b, i) => $"{b.From}–{b.To}°: {bands[i, 1]}/{bands[i, 0]} ({100.0 * bands[i, 1] / Math.Max(1, bands[i, 0]):F1} %)")));
        // Groups by tenths: a share of 0.37 gives 3, then 30, and is printed under 30–40 %.
        Console.WriteLine($"missed by width share: {string.Join(", ", missedShares.GroupBy(s => (int)(s * 10) * 10).OrderBy(g => g.Key).Select(g => $"{g.Key}–{g.Key + 10} %: {g.Count()}"))}");
        Console.WriteLine($"missed by tilt: {string.Join(", ", missedTilts.GroupBy(t => (int)(t / 10) * 10).OrderBy(g => g.Key).Select(g => $"{g.Key}–{g.Key + 10}°: {g.Count()}"))}");
        Console.WriteLine("right answers by width share (rows) and tilt (0–20°, 20–40°, 40–60°):");
        // The labels repeat the bucket arithmetic above, so the 15 and 17 must change in both
        // places.
        for (int sb = 0; sb < 5; sb++)
            Console.WriteLine($"  {15 + 17 * sb}–{32 + 17 * sb} %: " + string.Join("  ", Enumerable.Range(0, 3).Select(tb => $"{grid[sb, tb, 1]}/{grid[sb, tb, 0]} ({100.0 * grid[sb, tb, 1] / Math.Max(1, grid[sb, tb, 0]):F1} %)")));
        Console.WriteLine($"query bytes: JPEG {jpegBytes / views} B mean; features {featureBytes / views} B mean (32-byte descriptor + two 16-bit coordinates each)");
        Report("service time per query (decode, features, search, check)", times);
        Report("of which decoding the picture and taking its features", featureTimes);
    }

    /// <summary>
    /// Any answer at all is wrong here. Besides counting such answers, it reports how close the
    /// rejected pictures came on both tests, agreeing matches and likeness, which shows how much
    /// margin the settings leave.
    /// </summary>
    private static void Strangers(BenchDatabase db, string backgrounds, int views, int queryWidth, Func<int, SyntheticCamera> cameraOf)
    {
        Console.WriteLine($"-- views of pictures not in the database over {backgrounds}");
        var sheets = db.Sheets;
        var recognizer = db.Index.Recognizer;
        var random = new Random(11);
        int strangers = 0, mostInliers = 0;
        double mostLike = double.NegativeInfinity;
        var strangerTimes = new List<double>();
        for (int batch = 0; batch * 50 < views; batch++)
        {
            using var camera = cameraOf(batch);
            for (int v = batch * 50; v < Math.Min(views, batch * 50 + 50); v++)
            {
                // The database is built from target numbers starting at 0, so numbers from a
                // million up are not in it as long as it holds no more than a million generated
                // targets.
                var stranger = SyntheticViews.Target(1_000_000 + v);
                var (picture, _, _) = SyntheticViews.View(camera, stranger, random);
                using (picture)
                {
                    byte[] query = QueryPicture.Encode(picture, queryWidth);
                    var timer = Stopwatch.StartNew();
                    using var grey = QueryPicture.Decode(query)!;
                    var strangerFeatures = recognizer.QueryFeatures(grey);
                    var found = recognizer.Recognise(strangerFeatures);
                    strangerTimes.Add(timer.Elapsed.TotalMilliseconds);
                    // Searches again, outside the timed part, because Recognise returns only its
                    // final answer and not the candidates it turned down.
                    var ranked = recognizer.Candidates(strangerFeatures);
                    Trace("stranger", recognizer, strangerFeatures, -2);
                    // With no candidates there is nothing to weigh, and Max would throw on an
                    // empty sequence.
                    if (ranked.Count > 0)
                    {
                        // The candidates as the answer weighs them, each matched again on its own where it falls short.
                        foreach (var best in ranked.Take(Math.Max(1, recognizer.Settings.Rematched)).Select(c => recognizer.Confirmed(strangerFeatures, c)))
                        {
                            // Confirmed may change a candidate's inliers, so both its count and
                            // the one from the first ranking below go into the maximum.
                            mostInliers = Math.Max(mostInliers, best.Inliers);
                            // How near the look came to what its agreeing matches needed (negative: short of it).
                            if (best.Inliers >= recognizer.Settings.MinInliers)
                                mostLike = Math.Max(mostLike, recognizer.Likeness(strangerFeatures, best).Correlation - recognizer.LikenessNeeded(best.Inliers));
                        }
                        // Also takes in the candidates ranked beyond the first Rematched, which
                        // the loop does not reach.
                        mostInliers = Math.Max(mostInliers, ranked.Select(c => c.Inliers).Max());
                    }
                    if (found is not null) { strangers++; Console.WriteLine($"WRONG: a picture not in the database answered {sheets[found.Value.Target].Name} ({found.Value.Inliers} inliers)"); }
                }
            }
        }
        // mostLike is a correlation less the one needed, so its sign is turned for printing: 0.40
        // against a needed 0.55 is -0.15 and prints as 0.15 short. It stays at negative infinity
        // when no candidate had MinInliers.
        Console.WriteLine($"views of pictures not in the database {views}: answered found {strangers}; the most agreeing matches any target got {mostInliers} (a target is answered from {recognizer.Settings.MinInliers}); "
            + (double.IsNegativeInfinity(mostLike) ? "none reached that" : string.Create(CultureInfo.InvariantCulture, $"the likeness of those that reached it at most {-mostLike:F2} short of what their matches needed")));
        Report("service time per query, pictures not in the database", strangerTimes);
    }

    /// <summary>Why a findable view was missed: where its target stood in the votes, and the geometric check's inliers for it.</summary>
    private static string DescribeMiss(TargetRecognizer recognizer, PictureFeatures query, int target, double share, double tilt)
    {
        // Each match is a vote for its target. Targets are ordered by votes, with ties going to
        // the lower number, so the rank is the same on each run.
        var votes = recognizer.Index.Match(query, recognizer.Settings.MaxDistance, recognizer.Settings.Ratio)
            .GroupBy(m => m.Target).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).ToList();
        int rank = votes.FindIndex(g => g.Key == target);
        // The check runs on the target's own votes whatever its rank, which tells a target that
        // was ranked too low from one whose matches do not agree. A rank of -1 means no votes, and
        // so no inliers.
        int inliers = rank < 0 ? 0 : GeometricCheck.Inliers(query, recognizer.Index.Targets[target], [.. votes[rank]], recognizer.Settings.ReprojectionPixels);
        var best = recognizer.Candidates(query);
        return string.Create(CultureInfo.InvariantCulture,
            $"MISSED: width {share:P0}, tilt {tilt:F0}°, {query.Count} features; its target {(rank < 0 ? "had no vote" : $"ranked {rank + 1} with {votes[rank].Count()} votes (top {votes[0].Count()})")}, {inliers} inliers; checked: {string.Join(", ", best.Select(c => $"{c.Target}:{c.Inliers}"))}");
    }

    /// <summary>
    /// Prints one line to the error stream, leaving the report on standard output unmixed: what was
    /// asked, the true target, then the first candidate's number, inliers, correlation and visible
    /// share. A true target of -1 marks a view that is not findable, -2 a stranger.
    /// </summary>
    private static void Trace(string what, TargetRecognizer recognizer, PictureFeatures query, int target)
    {
        // Returns before searching, so an ordinary run does not pay for a second search here.
        if (Environment.GetEnvironmentVariable("PARTWISE_TRACE") is null) return;
        var ranked = recognizer.Candidates(query);
        if (ranked.Count == 0) { Console.Error.WriteLine($"T {what} {target} none"); return; }
        var best = recognizer.Confirmed(query, ranked[0]);
        var a = recognizer.Likeness(query, best);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"T {what} {target} {best.Target} {best.Inliers} {a.Correlation:F3} {a.Visible:F3}"));
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the queries is lost afterwards. The list
    /// must hold at least one time.
    /// </summary>
    internal static void Report(string what, List<double> milliseconds)
    {
        milliseconds.Sort();
        // Of 2000 sorted times the median is the one at index 1000 and p99 the one at index 1980.
        // With 50 times p99 is index 49, the maximum itself.
        double At(double q) => milliseconds[Math.Min(milliseconds.Count - 1, (int)(q * milliseconds.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {milliseconds[^1]:F2} ms over {milliseconds.Count}"));
    }
}

/// <summary>
/// Which views count as findable: the target's width, foreshortened by its tilt, spans at least
/// this share of the frame (168 pixels of a 480-pixel query): below it too few of the picture's
/// features are on the target for any matcher of binary features.
/// </summary>
internal static class Findable
{
    public const double MinShare = 0.35;

    /// <summary>
    /// A share of 0.5 tilted by 45° keeps 0.354 and is findable; at 50° it keeps 0.321 and is not.
    /// </summary>
    public static bool Is(double share, double tiltDegrees) => share * Math.Cos(tiltDegrees * Math.PI / 180) >= MinShare;
}
