using System.Collections.Concurrent;
using System.Diagnostics;
using Partwise.Vision.Recognition;

namespace Partwise.Bench.Recognition;

/// <summary>
/// <c>measure recognition-cache [targets]</c>: a service's start from its feature cache. The
/// features of that many generated targets are taken in memory and written as the cache file of a
/// folder of stand-in picture files (a byte each: the cache is keyed by name, size and time of last
/// change); then the cache is read back as a start reads it, and the index built from it, timed.
/// </summary>
internal static class CacheMeasure
{
    public static void Run(int targets)
    {
        var db = BenchDatabase.Build(targets);
        Console.WriteLine(db.Describe());
        string folder = Directory.CreateTempSubdirectory("partwise-cache-").FullName;
        try
        {
            var files = db.Sheets.Select(s => Path.Combine(folder, s.Name + ".png")).ToArray();
            foreach (var file in files) File.WriteAllBytes(file, [0]);
            var features = db.Index.Recognizer.Index.Targets;
            string cache = Path.Combine(folder, DatabaseIndex.CacheFile);
            var clock = Stopwatch.StartNew();
            FeatureCache.Save(cache, files, features);
            Console.WriteLine($"cache written: {new FileInfo(cache).Length / 1e6:F0} MB in {clock.Elapsed.TotalSeconds:F1} s");
            for (int round = 1; round <= 3; round++)
            {
                clock.Restart();
                var loaded = FeatureCache.Load(cache, files, out var outcome, new ConcurrentDictionary<int, string>());
                double read = clock.Elapsed.TotalSeconds;
                clock.Restart();
                var index = new FeatureIndex([.. loaded.Select(f => f!)]);
                Console.WriteLine($"start {round}: cache read {read:F2} s ({outcome.FromCache} from the cache, {outcome.Extracted} taken anew), index built {clock.Elapsed.TotalSeconds:F2} s, {index.SizeBytes / 1e6:F0} MB");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
