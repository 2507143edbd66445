using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Text;
using Partwise.Behaviours;
using Partwise.Host;
using Partwise.Host.Data;

namespace Partwise.Bench.Measures;

/// <summary>
/// Loading a large scene of plain tagged objects (an id and a tag each, at the top level): the
/// scene data read and built, then joined to a world, each timed with the collector's pauses
/// inside it, and the heap the loaded scene holds per object. Medians over fresh worlds.
/// <para>
/// After each load, and not counted in it, "after": the pauses of a collection of the young
/// generation (the collection the next frames would pay) and then of two of generation 1 (a
/// background collection still marking meanwhile is not a pause and does not count). A setting
/// that only moves the collector's work past the end of the load shows there.
/// </para>
/// For trying the collector's settings: PARTWISE_LOAD_NO_GC_MB runs the load inside a region
/// without collections of that many megabytes (started inside the timed load, so its own
/// collection counts); PARTWISE_LOAD_LATENCY_MODE sets a <see cref="GCLatencyMode"/> for it;
/// PARTWISE_SETTLE=2nc makes the first collection after it a full one that does not compact;
/// PARTWISE_GC_TRACE=1 prints each collection of the load.
/// </summary>
internal static class SceneLoadMeasure
{
    private readonly record struct Row(double Build, double BuildPause, double Join, double JoinPause, double After, double Bytes)
    {
        public double Load => Build + Join;
        public double Pauses => BuildPause + JoinPause;
    }

    public static void Run(int objects, int runs)
    {
        var registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
        string text = Scene(objects);
        Console.WriteLine($"{objects:N0} plain tagged objects, {text.Length / 1e6:0.0} MB of scene data; {runs} runs; " +
            $"server GC {GCSettings.IsServerGC}, latency mode {GCSettings.LatencyMode}; load average {LoadAverage()}");
        var rows = new List<Row>();
        for (int run = 0; run < runs; run++)
        {
            var r = Once(registry, text, objects);
            rows.Add(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {run + 1}: read and build {r.Build:0} ms (collector pauses {r.BuildPause:0} ms), join {r.Join:0} ms (pauses {r.JoinPause:0} ms), " +
                $"collections after {r.After:0} ms, heap {r.Bytes:0} B per object; load average {LoadAverage()}"));
        }
        double Median(Func<Row, double> of)
        {
            var sorted = rows.Select(of).Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: load {Median(r => r.Load):0} ms (read and build {Median(r => r.Build):0}, join {Median(r => r.Join):0}), collector pauses {Median(r => r.Pauses):0} ms " +
            $"({100 * Median(r => r.Pauses / r.Load):0.0} % of the load); collections after {Median(r => r.After):0} ms " +
            $"(load and after: {100 * Median(r => (r.Pauses + r.After) / (r.Load + r.After)):0.0} % pauses); heap {Median(r => r.Bytes) / 1024:0.00} KB per object"));
    }

    /// <summary>One load into a fresh world; nothing of it is reachable once this returns, so the next run's heap starts clean.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Row Once(ComponentRegistry registry, string text, int objects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var world = new World(new WorldOptions { Registry = registry });
        long region = Environment.GetEnvironmentVariable("PARTWISE_LOAD_NO_GC_MB") is { } n ? long.Parse(n, CultureInfo.InvariantCulture) << 20 : 0;
        var mode = GCSettings.LatencyMode;
        if (Environment.GetEnvironmentVariable("PARTWISE_LOAD_LATENCY_MODE") is { } l) GCSettings.LatencyMode = Enum.Parse<GCLatencyMode>(l);
        using var trace = Environment.GetEnvironmentVariable("PARTWISE_GC_TRACE") is "1" ? new GcTrace() : null;
        var (build, buildPause, built) = Timed(() =>
        {
            if (region > 0 && !GC.TryStartNoGCRegion(region)) Console.WriteLine("    no region without collections");
            return new SceneLoader(registry).Load(text, "large.scene.json");
        });
        var (join, joinPause, _) = Timed(() =>
        {
            world.ReplaceScene(built);
            return 0;
        });
        built = null!;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        else if (GCSettings.LatencyMode != mode) GCSettings.LatencyMode = mode;
        var (_, settle, _) = Timed(() =>
        {
            if (Environment.GetEnvironmentVariable("PARTWISE_SETTLE") is "2nc") GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            else GC.Collect(0);
            return 0;
        });
        var (_, then, _) = Timed(() =>
        {
            GC.Collect(1);
            GC.Collect(1);
            return 0;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    after: pauses of the young collection {settle:0} ms, then of two of generation 1 {then:0} ms"));
        if (trace is not null) lock (trace.Lines) foreach (var line in trace.Lines) Console.WriteLine("      " + line);
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        if (world.ObjectCount != objects) throw new InvalidOperationException($"{world.ObjectCount} objects joined, not {objects}");
        return new Row(build, buildPause, join, joinPause, settle + then, (heapAfter - heapBefore) / (double)objects);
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
