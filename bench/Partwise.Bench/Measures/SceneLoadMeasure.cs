using System.Diagnostics;
using System.Globalization;
using System.Text;
using Partwise.Behaviours;
using Partwise.Host;
using Partwise.Host.Data;

namespace Partwise.Bench.Measures;

/// <summary>
/// Loading a large scene of plain tagged objects (an id and a tag each, at the top level): the
/// scene data read and built, then joined to a world, each timed with the collector's pauses
/// inside it, and the heap the loaded scene holds per object. Medians over fresh worlds. After
/// each load the young generation is collected ("settle", not counted in the load): the
/// collection the next frame would pay. For trying the collector's settings,
/// PARTWISE_LOAD_NO_GC_MB runs the load inside a region without collections of that many
/// megabytes and PARTWISE_LOAD_LATENCY_MODE sets a <see cref="System.Runtime.GCLatencyMode"/> for it.
/// </summary>
internal static class SceneLoadMeasure
{
    public static void Run(int objects, int runs)
    {
        var registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
        string text = Scene(objects);
        Console.WriteLine($"{objects:N0} plain tagged objects, {text.Length / 1e6:0.0} MB of scene data; {runs} runs; " +
            $"server GC {System.Runtime.GCSettings.IsServerGC}, latency mode {System.Runtime.GCSettings.LatencyMode}; load average {LoadAverage()}");
        var rows = new List<(double Build, double BuildPause, double Join, double JoinPause, double Bytes)>();
        for (int run = 0; run < runs; run++)
        {
            rows.Add(Once(registry, text, objects));
            var r = rows[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {run + 1}: read and build {r.Build:0} ms (collector pauses {r.BuildPause:0} ms), join {r.Join:0} ms (pauses {r.JoinPause:0} ms), " +
                $"heap {r.Bytes:0} B per object; load average {LoadAverage()}"));
        }
        double Median(Func<(double Build, double BuildPause, double Join, double JoinPause, double Bytes), double> of)
        {
            var sorted = rows.Select(of).Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        double total = Median(r => r.Build + r.Join), pauses = Median(r => r.BuildPause + r.JoinPause);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: load {total:0} ms (read and build {Median(r => r.Build):0}, join {Median(r => r.Join):0}), collector pauses {pauses:0} ms " +
            $"({100 * Median(r => (r.BuildPause + r.JoinPause) / (r.Build + r.Join)):0.0} % of the load), heap {Median(r => r.Bytes) / 1024:0.00} KB per object"));
    }

    /// <summary>One load into a fresh world; nothing of it is reachable once this returns, so the next run's heap starts clean.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (double Build, double BuildPause, double Join, double JoinPause, double Bytes) Once(ComponentRegistry registry, string text, int objects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var world = new World(new WorldOptions { Registry = registry });
        long region = Environment.GetEnvironmentVariable("PARTWISE_LOAD_NO_GC_MB") is { } n ? long.Parse(n, CultureInfo.InvariantCulture) << 20 : 0;
        var mode = System.Runtime.GCSettings.LatencyMode;
        if (Environment.GetEnvironmentVariable("PARTWISE_LOAD_LATENCY_MODE") is { } l) System.Runtime.GCSettings.LatencyMode = Enum.Parse<System.Runtime.GCLatencyMode>(l);
        using var trace = Environment.GetEnvironmentVariable("PARTWISE_GC_TRACE") is "1" ? new GcTrace() : null;
        var (build, buildPause, built) = Timed(() =>
        {
            if (region > 0) Console.WriteLine($"    region {GC.TryStartNoGCRegion(region, Environment.GetEnvironmentVariable("PARTWISE_LOAD_NO_FULL") is "1")}");
            return new SceneLoader(registry).Load(text, "large.scene.json");
        });
        var (join, joinPause, _) = Timed(() =>
        {
            world.ReplaceScene(built);
            return 0;
        });
        built = null!;
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) System.Runtime.GCSettings.LatencyMode = mode;
        var (settle, settlePause, _) = Timed(() =>
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            switch (Environment.GetEnvironmentVariable("PARTWISE_SETTLE"))
            {
                case "2nc": GC.Collect(2, GCCollectionMode.Forced, true, false); break;
                case "1nc": GC.Collect(1, GCCollectionMode.Forced, true, false); break;
                case "0nc": GC.Collect(0, GCCollectionMode.Forced, true, false); break;
                default: GC.Collect(0); break;
            }
            return 0;
        });
        Console.WriteLine($"    settle {settle:0} ms, pauses {settlePause:0} ms");
        if (Environment.GetEnvironmentVariable("PARTWISE_AFTER") is "1")
            for (int k = 0; k < 2; k++)
            {
                var (after, _, _) = Timed(() => { GC.Collect(1); return 0; });
                Console.WriteLine($"    then a generation-1 collection {after:0} ms");
            }
        if (trace is not null) lock (trace.Lines) foreach (var line in trace.Lines) Console.WriteLine("      " + line);
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        if (world.ObjectCount != objects) throw new InvalidOperationException($"{world.ObjectCount} objects joined, not {objects}");
        return (build, buildPause, join, joinPause, (heapAfter - heapBefore) / (double)objects);
    }

    private static (double Ms, double PauseMs, T Result) Timed<T>(Func<T> work)
    {
        var pause = GC.GetTotalPauseDuration();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int young = GC.CollectionCount(0), middle = GC.CollectionCount(1), old = GC.CollectionCount(2);
        long start = Stopwatch.GetTimestamp();
        var result = work();
        var elapsed = Stopwatch.GetElapsedTime(start);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1e6:0} MB allocated; collections: {GC.CollectionCount(0) - young} (generation 1: {GC.CollectionCount(1) - middle}, generation 2: {GC.CollectionCount(2) - old})"));
        return (elapsed.TotalMilliseconds, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, result);
    }

    /// <summary>Scene data of <paramref name="objects"/> top-level objects, each an id and one of ten tags.</summary>
    internal static string Scene(int objects)
    {
        var text = new StringBuilder(objects * 40);
        text.Append("{ \"name\": \"large\", \"objects\": [\n");
        for (int i = 0; i < objects; i++)
            text.Append(CultureInfo.InvariantCulture, $"  {{ \"id\": \"o{i}\", \"tag\": \"Tag{i % 10}\" }}{(i + 1 < objects ? "," : "")}\n");
        return text.Append("] }\n").ToString();
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
