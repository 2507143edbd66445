using BenchmarkDotNet.Attributes;
using Partwise.Bench.Support;

namespace Partwise.Bench.Delivery;

/// <summary>Scene loads from a served folder, each against curl fetching the scene's addresses in parallel.</summary>
public abstract class ServedLoadBenchmarks
{
    private protected ServedFolder Site { get; set; } = null!;

    /// <summary>Every address the scene's loaders request, once per loader.</summary>
    private protected string[] Urls { get; set; } = null!;

    [GlobalCleanup]
    public void Cleanup() => Site.Dispose();

    [Benchmark(Baseline = true)]
    public void CurlParallel() => CurlFetch.Parallel(Urls);
}
