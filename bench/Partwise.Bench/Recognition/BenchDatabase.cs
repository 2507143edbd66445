using System.Diagnostics;
using Partwise.Vision;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Bench.Recognition;

/// <summary>A database of generated targets and the demo target, its features taken in memory (on every core), timed.</summary>
internal sealed class BenchDatabase
{
    private BenchDatabase(List<CameraTarget> sheets, DatabaseIndex index, double extractSeconds, double indexSeconds)
    {
        Sheets = sheets;
        Index = index;
        ExtractSeconds = extractSeconds;
        IndexSeconds = indexSeconds;
    }

    public List<CameraTarget> Sheets { get; }

    public DatabaseIndex Index { get; }

    public double ExtractSeconds { get; }

    public double IndexSeconds { get; }

    /// <summary>A database of that many generated targets and the demo target; <paramref name="tables"/> hash tables in the index; <paramref name="repeatBits"/> drops near repeats across each picture's views.</summary>
    public static BenchDatabase Build(int targets, int tables = FeatureIndex.DefaultTables, RecognizerSettings? settings = null, int? repeatBits = null)
    {
        var sheets = Enumerable.Range(0, targets).Select(SyntheticViews.Target).Prepend(SyntheticViews.Demo).ToList();
        var clock = Stopwatch.StartNew();
        var features = new PictureFeatures[sheets.Count];
        Parallel.For(0, sheets.Count, i =>
        {
            using var picture = TargetPictures.Render(sheets[i], SyntheticViews.PicturePixels);
            features[i] = ReferenceFeatures.Of(picture, repeatBits);
        });
        double extract = clock.Elapsed.TotalSeconds;
        // Entries as the folder would hold them; the pictures stay in memory, so the paths are only names.
        var records = sheets.Select(s => new TargetRecord(s.Name, "about " + s.Name, Width: s.Width) { PictureFile = s.Name + ".png" });
        clock.Restart();
        var index = DatabaseIndex.FromFeatures(RecognitionDatabase.FromRecords(records), features, settings, tables: tables);
        return new BenchDatabase(sheets, index, extract, clock.Elapsed.TotalSeconds);
    }

    public string Describe() =>
        $"targets {Sheets.Count}: features {ExtractSeconds:F1} s on {Environment.ProcessorCount} cores, index {IndexSeconds:F2} s, "
        + $"{Index.Recognizer.Index.DescriptorCount} descriptors, {Index.Recognizer.Index.SizeBytes / 1e6:F1} MB";
}
