using System.Diagnostics;
using System.Globalization;
using Partwise.Bench.Host;

namespace Partwise.Bench.Measures;

/// <summary>
/// The host's per-frame dispatch over many spinners against the packed bare loop of as many
/// virtual calls, the two timed in turns in one process (so the machine's load falls on both
/// alike); the ratio of each turn's pair, median over the turns.
/// </summary>
internal static class DispatchMeasure
{
    public static void Run(int behaviours, int turns)
    {
        using var world = FrameBenchmarks.SpinnerWorld(behaviours);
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
        Action host = world.RunFrameHooks, loop = Bare;
        // Past the runtime's recompiling first.
        for (var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency; Stopwatch.GetTimestamp() < until;) { Time(host); Time(loop); }
        var pairs = new List<(double Host, double Bare)>();
        for (int t = 0; t < turns; t++) pairs.Add((Time(host), Time(loop)));
        double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToArray();
            return s[s.Length / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{behaviours:N0} spinners, {turns} turns of {calls} frames: host dispatch median {Median(pairs.Select(p => p.Host)) / 1000:0.00} µs, " +
            $"packed bare loop {Median(pairs.Select(p => p.Bare)) / 1000:0.00} µs, ratio (median of the turns' ratios) {Median(pairs.Select(p => p.Host / p.Bare)):0.00}; " +
            $"load average {SceneLoadMeasure.LoadAverage()}"));
    }
}
