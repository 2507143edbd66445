using System.Diagnostics;
using System.Text.RegularExpressions;
using Partwise.Behaviours;
using Partwise.Bench.Delivery;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Bench.Measures;

/// <summary>
/// Scene load to all 26 clones attached, from the loopback package server, against curl
/// fetching the same files in parallel, alone and plus decoding them; and the cost of a frame
/// while the downloads are in flight against a quiet frame. The same for twenty loaders of one
/// 7.4 MB package. Medians over many rounds, all in one run.
/// </summary>
internal static partial class DeliveryMeasure
{
    private const string Scene = "delivery-check";

    /// <param name="warmUpRounds">Warm-up rounds before the measured ones; nothing: until the runtime settles.</param>
    public static void Run(int rounds, int? warmUpRounds = null)
    {
        using var site = DemoSite.Start();
        string text = File.ReadAllText(Path.Combine(site.Content, "scenes", Scene + ".scene.json"));
        string[] files = [.. PackageAddress().Matches(text).Select(m => m.Groups[1].Value)];
        string[] urls = [.. files.Select(f => $"{site.Server.BaseUrl}/{f}")];
        byte[][] bytes = [.. files.Select(f => File.ReadAllBytes(Path.Combine(site.Content, "packages", f)))];
        Console.WriteLine($"{files.Length} package addresses ({files.Distinct().Count()} files, {bytes.Sum(b => (long)b.Length) / 1024.0:0.0} KB)");

        var load = new List<double>(); var curl = new List<double>(); var decode = new List<double>();
        var frames = new Frames();
        WarmUp("the demo", warmUpRounds, () => { Curl(urls); Decode(bytes); Load(site, frames); });
        frames.Clear();
        for (int r = 0; r < rounds; r++)
        {
            curl.Add(Curl(urls));
            decode.Add(Decode(bytes));
            load.Add(Load(site, frames));
        }
        Console.WriteLine($"rounds: {rounds}");
        Report("the demo's delivery-check scene (26 loaders)", load, curl, decode, frames);
        Twenty(rounds, warmUpRounds);
    }

    /// <summary>Twenty loaders of one 7.4 MB package of twenty spheres, each cloning one sphere.</summary>
    private static void Twenty(int rounds, int? warmUpRounds)
    {
        using var site = ServedFolder.Start(SphereSite.Write, "packages");
        string url = $"{site.Server.BaseUrl}/{SphereSite.LargePackage}";
        string[] urls = [.. Enumerable.Repeat(url, SphereSite.SphereCount)];
        byte[] bytes = File.ReadAllBytes(Path.Combine(site.Path, "packages", SphereSite.LargePackage));
        var registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
        World Create() => new(new WorldOptions
        {
            ContentRoot = site.Path,
            Registry = registry,
            Variables = new Dictionary<string, string> { ["packages"] = site.Server.BaseUrl },
            CollectAfterSceneLoad = true, // as the program does
        });
        var load = new List<double>(); var curl = new List<double>(); var decode = new List<double>();
        var frames = new Frames();
        WarmUp("twenty loaders", warmUpRounds, () => { Curl(urls); Decode([bytes]); Load(Create, SphereSite.TwentyLoadersScene, frames); });
        frames.Clear();
        for (int r = 0; r < rounds; r++)
        {
            curl.Add(Curl(urls));
            decode.Add(Decode([bytes]));
            load.Add(Load(Create, SphereSite.TwentyLoadersScene, frames));
        }
        Report($"twenty loaders of one {bytes.Length / 1e6:0.0} MB package (curl fetches it twenty times, the decode is of one copy)", load, curl, decode, frames);
    }

    /// <summary>
    /// Runs the given number of rounds, or by default rounds until the runtime has settled: no
    /// method compiled during a round and a pause after it. Until then methods are still being
    /// compiled again, optimised, in the background, and a frame can wait on the runtime for
    /// that; a scene loaded once the program has run a while meets no such waits.
    /// </summary>
    private static void WarmUp(string what, int? count, Action round)
    {
        const int MostRounds = 40;
        int rounds = 0;
        long before;
        do
        {
            before = System.Runtime.JitInfo.GetCompiledMethodCount();
            round();
            if (count is null) Thread.Sleep(300);
            rounds++;
        }
        while (count is { } n ? rounds < n : System.Runtime.JitInfo.GetCompiledMethodCount() != before && rounds < MostRounds);
        bool settled = System.Runtime.JitInfo.GetCompiledMethodCount() == before;
        Console.WriteLine($"{what}: {rounds} warm-up round(s), {(settled ? "the runtime settled (no method compiled in the last one)" : "the runtime still compiling")}");
    }

    /// <summary>Frame times in milliseconds: in flight, quiet, and those in flight during which a collection ran.</summary>
    private sealed class Frames
    {
        public List<double> Busy { get; } = [];
        public List<double> Quiet { get; } = [];
        public List<double> Collected { get; } = [];

        public void Clear()
        {
            Busy.Clear();
            Quiet.Clear();
            Collected.Clear();
        }
    }

    private static void Report(string what, List<double> load, List<double> curl, List<double> decode, Frames frames)
    {
        var (busy, quiet) = (frames.Busy, frames.Quiet);
        double expected = Median(curl) + Median(decode);
        Console.WriteLine($"{what}:");
        Console.WriteLine($"  scene load to all attached: median {Median(load):0.0} ms");
        Console.WriteLine($"  curl --parallel of the same addresses: median {Median(curl):0.0} ms; decoding on one thread: median {Median(decode):0.00} ms");
        Console.WriteLine($"  load / curl = {Median(load) / Median(curl):0.00}; load / (curl + decode) = {Median(load) / expected:0.00} (budget 1.5)");
        Console.WriteLine($"  frame while downloads are in flight: median {Median(busy) * 1000:0} µs, 99th percentile {Percentile(busy, 0.99) * 1000:0} µs, longest {busy.DefaultIfEmpty().Max() * 1000:0} µs over {busy.Count} frames; quiet frame: median {Median(quiet) * 1000:0} µs, 99th percentile {Percentile(quiet, 0.99) * 1000:0} µs, longest {quiet.DefaultIfEmpty().Max() * 1000:0} µs over {quiet.Count} frames (the machine's own noise)");
        Console.WriteLine($"  in flight minus quiet: median {(Median(busy) - Median(quiet)) * 1000:0} µs (budget 1,000 µs), 99th percentile {(Percentile(busy, 0.99) - Median(quiet)) * 1000:0} µs, longest {(busy.DefaultIfEmpty().Max() - Median(quiet)) * 1000:0} µs (budget 2,000 µs)");
        double over = Median(quiet) + 1.0;
        Console.WriteLine($"  frames in flight over 1 ms past the quiet median: {busy.Count(f => f > over)}, {frames.Collected.Count(f => f > over)} of them with a collection");
    }

    private static double Load(DemoSite site, Frames frames) => Load(() => site.CreateWorld(), Scene, frames);

    /// <summary>
    /// Scene load to every download published and every task ended; the frames meanwhile count
    /// as busy, including the one that attaches the last clone.
    /// </summary>
    private static double Load(Func<World> create, string scene, Frames frames)
    {
        var clock = Stopwatch.StartNew();
        using var world = create();
        world.LoadScene(scene);
        while (true)
        {
            int collections = GC.CollectionCount(0);
            long before = Stopwatch.GetTimestamp();
            bool waiting = world.Downloads.InFlight > 0 || world.Tasks.Count > 0;
            world.Step();
            double took = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            if (waiting) frames.Busy.Add(took);
            if (waiting && GC.CollectionCount(0) != collections) frames.Collected.Add(took);
            if (world.Downloads.InFlight == 0 && world.Tasks.Count == 0) break;
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(1));
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 200; i++)
        {
            long before = Stopwatch.GetTimestamp();
            world.Step();
            frames.Quiet.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }
        return ms;
    }

    private static double Curl(string[] urls)
    {
        var clock = Stopwatch.StartNew();
        CurlFetch.Parallel(urls);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Decode(byte[][] packages)
    {
        var clock = Stopwatch.StartNew();
        foreach (var p in packages) GlbDecoder.Decode(p);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
    }

    [GeneratedRegex(@"\{packages\}/([\w.-]+)")]
    private static partial Regex PackageAddress();
}
