using System.Diagnostics;
using System.Globalization;
using Partwise.Bench.Host;

namespace Partwise.Bench.Measures;

/// <summary>
/// The host's per-frame dispatch over many spinners (made one at a time, and loaded from scene
/// data) against the packed bare loop of as many virtual calls, timed in turns in one process
/// (so the machine's load falls on all alike); the ratio within each turn, median over the turns.
/// </summary>
internal static class DispatchMeasure
{
    public static void Run(int behaviours, int turns)
    {
        using var world = FrameBenchmarks.SpinnerWorld(behaviours);
        using var loaded = FrameBenchmarks.LoadedSpinnerWorld(behaviours);
        var bare = FrameBenchmarks.Tickers(behaviours);
        GC.Collect();
        int calls = Math.Max(1, 2_000_000 / behaviours);
        void Bare()
        {
            foreach (var t in bare) t.Tick(1f / 60f);
        }
        double Time(Action a)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) a();
            return Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
        }
        Action host = world.RunFrameHooks, fromData = loaded.RunFrameHooks, loop = Bare;
        // Past the runtime's recompiling first.
        for (var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency; Stopwatch.GetTimestamp() < until;) { Time(host); Time(fromData); Time(loop); }
        var turnsTimed = new List<(double Host, double Loaded, double Bare)>();
        for (int t = 0; t < turns; t++) turnsTimed.Add((Time(host), Time(fromData), Time(loop)));
        double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToArray();
            return s[s.Length / 2];
        }
        var timed = turnsTimed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{behaviours:N0} spinners, {turns} turns of {calls} frames (medians; ratios are the median of the turns' ratios): packed bare loop {Median(timed.Select(p => p.Bare)) / 1000:0.00} µs; " +
            $"host dispatch, spinners made one at a time {Median(timed.Select(p => p.Host)) / 1000:0.00} µs, {Median(timed.Select(p => p.Host / p.Bare)):0.00}×; " +
            $"loaded from scene data {Median(timed.Select(p => p.Loaded)) / 1000:0.00} µs, {Median(timed.Select(p => p.Loaded / p.Bare)):0.00}×; load average {SceneLoadMeasure.LoadAverage()}"));
    }
}
