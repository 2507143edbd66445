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
        if (Environment.GetEnvironmentVariable("EXP") is "1")
        {
            var w2 = new Partwise.Host.World(new Partwise.Host.WorldOptions { Registry = Partwise.Host.Data.ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
            var root = w2.CreateObject("root");
            var objs = new List<Partwise.Host.Scene.SceneObject>();
            for (int i = 0; i < behaviours; i++) objs.Add(w2.CreateObject($"o{i}", root.Transform));
            foreach (var o in objs) o.AddComponent<Spinner>();
            w2.Step();
            GC.Collect();
            var bs1 = world.Objects.SelectMany(o => o.Components).OfType<Partwise.Host.Scene.Behaviour>().ToArray();
            var bs2 = w2.Objects.SelectMany(o => o.Components).OfType<Partwise.Host.Scene.Behaviour>().ToArray();
            Action plain1 = () => { foreach (var b in bs1) b.InvokeFrame(); };
            Action plain2 = () => { foreach (var b in bs2) b.InvokeFrame(); };
            Action host2 = w2.RunFrameHooks;
            for (var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency; Stopwatch.GetTimestamp() < until;) { Time(host); Time(loop); Time(host2); Time(plain1); Time(plain2); }
            var r = new List<double[]>();
            for (int t = 0; t < turns; t++) { double b0 = Time(loop); r.Add([Time(host) / b0, Time(host2) / b0, Time(plain1) / b0, Time(plain2) / b0, b0]); }
            for (int k = 0; k < 5; k++) Console.WriteLine($"{new[] { "host scattered", "host together", "plain scattered", "plain together", "bare ns" }[k]}: {r.Select(x => x[k]).Order().ElementAt(r.Count / 2):0.00}");
            return;
        }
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
