using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Partwise.Host.Vision;
using Partwise.Host.Vision.Recognition;

namespace Partwise.Bench.Recognition;

/// <summary>
/// <c>measure recognition [targets] [views]</c>: builds the feature index of that many generated
/// target pictures and the demo target, then asks it about synthetic camera views of targets in
/// the database and of pictures that are not: accuracy, wrong answers, service time per query,
/// index build time and size, and the bytes a query takes on the wire.
/// </summary>
internal static class RecognitionMeasure
{
    public static void Run(int targets, int views)
    {
        var specs = Enumerable.Range(0, targets).Select(SyntheticViews.Target).Prepend(SyntheticViews.Demo).ToList();
        var clock = Stopwatch.StartNew();
        var features = new PictureFeatures[specs.Count];
        Parallel.For(0, specs.Count, i =>
        {
            using var picture = TargetPictures.Render(specs[i], SyntheticViews.PicturePixels);
            features[i] = ReferenceFeatures.Of(picture);
        });
        double extractSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        var index = new FeatureIndex(features, Environment.GetEnvironmentVariable("KEYBITS") is { } kb ? int.Parse(kb, CultureInfo.InvariantCulture) : null,
            Environment.GetEnvironmentVariable("TABLES") is { } tb ? int.Parse(tb, CultureInfo.InvariantCulture) : 12);
        double indexSeconds = clock.Elapsed.TotalSeconds;
        var recognizer = new TargetRecognizer(index, new RecognizerSettings(QueryFeatures: Environment.GetEnvironmentVariable("QF") is { } qf ? int.Parse(qf, CultureInfo.InvariantCulture) : 500));
        int queryWidth = Environment.GetEnvironmentVariable("QW") is { } qw ? int.Parse(qw, CultureInfo.InvariantCulture) : QueryPicture.Width;
        Console.WriteLine($"targets {specs.Count}: features {extractSeconds:F1} s (all cores), index {indexSeconds:F2} s, {index.DescriptorCount} descriptors, {index.SizeBytes / 1e6:F1} MB");

        var random = new Random(7);
        var times = new List<double>();
        var featureTimes = new List<double>();
        var matchTimes = new List<double>();
        int right = 0, wrong = 0, missed = 0, findable = 0, findableRight = 0;
        long jpegBytes = 0, featureBytes = 0;
        var missedShares = new List<double>();
        for (int batch = 0; batch * 50 < views; batch++)
        {
            using var camera = new SyntheticCamera(SyntheticViews.Camera, seed: batch + 1, patternPixelsWide: SyntheticViews.PicturePixels);
            for (int v = batch * 50; v < Math.Min(views, batch * 50 + 50); v++)
            {
                int target = random.Next(specs.Count);
                var (picture, share, tilt) = SyntheticViews.View(camera, specs[target], random);
                using (picture)
                {
                    byte[] query = QueryPicture.Encode(picture, queryWidth);
                    jpegBytes += query.Length;
                    var timer = Stopwatch.StartNew();
                    using var grey = QueryPicture.Decode(query)!;
                    var queryFeatures = recognizer.QueryFeatures(grey);
                    featureTimes.Add(timer.Elapsed.TotalMilliseconds);
                    var matchTimer = Stopwatch.StartNew();
                    index.Match(queryFeatures);
                    matchTimes.Add(matchTimer.Elapsed.TotalMilliseconds);
                    timer.Restart();
                    var found = recognizer.Recognise(queryFeatures);
                    times.Add(timer.Elapsed.TotalMilliseconds);
                    featureBytes += queryFeatures.Count * (32 + 4);
                    bool isFindable = share >= Findable.MinShare;
                    if (isFindable) findable++;
                    if (found is null)
                    {
                        missed++;
                        missedShares.Add(share);
                        if (missed <= 8)
                        {
                            var c = recognizer.Candidates(queryFeatures);
                            int votes = index.Match(queryFeatures).Count(m => m.Target == target);
                            Console.WriteLine($"missed share {share:F2} tilt {tilt:F0}: query features {queryFeatures.Count}, votes for it {votes}, candidates {string.Join(" ", c.Select(x => $"{x.Target}:{x.Inliers}"))}");
                        }
                    }
                    else if (found.Value.Target == target) { right++; if (isFindable) findableRight++; }
                    else { wrong++; Console.WriteLine($"WRONG: view of {specs[target].Name} answered {specs[found.Value.Target].Name} ({found.Value.Inliers} inliers)"); }
                }
            }
        }
        Console.WriteLine($"views {views}: right {right}, missed {missed}, wrong {wrong}; findable (width ≥ {Findable.MinShare:P0} of the frame) {findable}, right {findableRight} ({100.0 * findableRight / Math.Max(1, findable):F2} %)");
        Console.WriteLine($"missed by width share: {string.Join(", ", missedShares.GroupBy(s => (int)(s * 10) * 10).OrderBy(g => g.Key).Select(g => $"{g.Key}–{g.Key + 10} %: {g.Count()}"))}");
        Console.WriteLine($"query bytes: JPEG {jpegBytes / views} B mean; features {featureBytes / views} B mean (32-byte descriptor + two 16-bit coordinates each)");
        Report("service time per query (decode, features, search, check)", times);
        Report("of which decode and features", featureTimes);
        Report("matching alone", matchTimes);

        int strangers = 0;
        var strangerTimes = new List<double>();
        for (int batch = 0; batch * 50 < views; batch++)
        {
            using var camera = new SyntheticCamera(SyntheticViews.Camera, seed: 1000 + batch, patternPixelsWide: SyntheticViews.PicturePixels);
            for (int v = batch * 50; v < Math.Min(views, batch * 50 + 50); v++)
            {
                var stranger = SyntheticViews.Target(1_000_000 + v);
                var (picture, _, _) = SyntheticViews.View(camera, stranger, random);
                using (picture)
                {
                    byte[] query = QueryPicture.Encode(picture, queryWidth);
                    var timer = Stopwatch.StartNew();
                    using var grey = QueryPicture.Decode(query)!;
                    var found = recognizer.Recognise(grey);
                    strangerTimes.Add(timer.Elapsed.TotalMilliseconds);
                    if (found is not null) { strangers++; Console.WriteLine($"WRONG: a picture not in the database answered {specs[found.Value.Target].Name} ({found.Value.Inliers} inliers)"); }
                }
            }
        }
        Console.WriteLine($"views of pictures not in the database {views}: answered found {strangers}");
        Report("service time per query, pictures not in the database", strangerTimes);
    }

    internal static void Report(string what, List<double> milliseconds)
    {
        milliseconds.Sort();
        double At(double q) => milliseconds[Math.Min(milliseconds.Count - 1, (int)(q * milliseconds.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {milliseconds[^1]:F2} ms over {milliseconds.Count}"));
    }
}

/// <summary>Which views count as findable: the target spans at least this share of the frame's width.</summary>
internal static class Findable
{
    public const double MinShare = 0.15;
}
