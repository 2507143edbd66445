using BenchmarkDotNet.Running;
using Partwise.Bench.Measures;

namespace Partwise.Bench;

public static class Program
{
    /// <summary>Benchmarks; or <c>measure delivery [rounds] [warm-up rounds]</c> and <c>measure frame [copies]</c>, <c>measure tracking [views] [detectors…]</c>, <c>measure camera-frame [frames]</c>, <c>measure calibrate [photos]</c>, <c>measure tracking-real [views]</c> for figures a benchmark harness cannot take; <c>measure scene-load [objects] [runs]</c> loading a large scene; <c>measure dispatch [behaviours] [turns]</c> the dispatch against the bare loop; <c>measure records [sessions] [postgres address]</c> what the training records cost; <c>measure write-spheres DIR</c> writes the first-frame content folder; <c>measure write-targets DIR [targets]</c> a folder of generated targets; <c>measure recognition [targets] [views] [query-width] [tables] [checked] [query-features] [rematch-from] [candidate-ratio-percent] [place-ratio-percent] [min-inliers] [re-matched] [repeat-bits] [min-votes]</c>, <c>measure recognition-load [targets] [queries-per-client]</c> and <c>measure recognition-cache [targets]</c> the recognition figures.</summary>
    public static void Main(string[] args)
    {
        if (args is ["measure", "delivery", ..])
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            DeliveryMeasure.Run(args.Length > 2 ? int.Parse(args[2], culture) : 15, args.Length > 3 ? int.Parse(args[3], culture) : null);
            return;
        }
        if (args is ["measure", "write-spheres", var folder])
        {
            Delivery.SphereSite.Write(folder);
            return;
        }
        if (args is ["measure", "write-targets", var targetFolder, ..])
        {
            Recognition.TargetFolder.Write(targetFolder, args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
            return;
        }
        if (args is ["measure", "scene-load", ..])
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            SceneLoadMeasure.Run(args.Length > 2 ? int.Parse(args[2], culture) : 1_000_000, args.Length > 3 ? int.Parse(args[3], culture) : 3);
            return;
        }
        if (args is ["measure", "dispatch", ..])
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            DispatchMeasure.Run(args.Length > 2 ? int.Parse(args[2], culture) : 10_000, args.Length > 3 ? int.Parse(args[3], culture) : 21);
            return;
        }
        if (args is ["measure", "records", ..])
        {
            RecordsMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10_000, args.Length > 3 ? args[3] : null);
            return;
        }
        if (args is ["measure", "frame", ..])
        {
            FrameProfile.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return;
        }
        if (args is ["measure", "camera-frame", ..])
        {
            Vision.CameraFrameMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2000);
            return;
        }
        if (args is ["measure", "calibrate", ..])
        {
            Vision.CalibrateMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 500);
            return;
        }
        if (args is ["measure", "tracking-real", ..])
        {
            Vision.RealTrackingMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60);
            return;
        }
        if (args is ["measure", "tracking", ..])
        {
            Vision.TrackingMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 400,
                args.Length > 3 ? [.. args[3..].Select(Enum.Parse<Partwise.Vision.FeatureKind>)] : [Partwise.Vision.FeatureKind.Orb]);
            return;
        }
        if (args is ["measure", "recognition-cache", ..])
        {
            Recognition.CacheMeasure.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
            return;
        }
        if (args is ["measure", "recognition" or "recognition-load", ..])
        {
            int Arg(int at, int fallback) => args.Length > at ? int.Parse(args[at], System.Globalization.CultureInfo.InvariantCulture) : fallback;
            var given = new Partwise.Vision.Recognition.RecognizerSettings();
            // The recogniser's settings after the database's: checked targets, query features, re-match from, candidate ratio in %, place ratio in %, MinInliers, re-matched; then near repeats dropped within so many bits, and the votes a target needs to be checked.
            given = given with
            {
                Checked = Arg(6, given.Checked),
                QueryFeatures = Arg(7, given.QueryFeatures),
                RematchFrom = Arg(8, given.RematchFrom),
                CandidateRatio = Arg(9, (int)Math.Round(given.CandidateRatio * 100)) / 100.0,
                PlaceRatio = Arg(10, (int)Math.Round(given.PlaceRatio * 100)) / 100.0,
                MinInliers = Arg(11, given.MinInliers),
                Rematched = Arg(12, given.Rematched),
                MinVotes = Arg(14, given.MinVotes),
            };
            if (args[1] == "recognition") Recognition.RecognitionMeasure.Run(Arg(2, 1000), Arg(3, 2000), Arg(4, Partwise.Vision.Recognition.QueryPicture.Width), Arg(5, Partwise.Vision.Recognition.FeatureIndex.DefaultTables), given,
                args.Length > 13 ? Arg(13, 0) : null);
            else Recognition.RecognitionLoad.Run(Arg(2, 1000), Arg(3, 100));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
