using BenchmarkDotNet.Attributes;
using Partwise.Bench.Support;

namespace Partwise.Bench.Host;

/// <summary>
/// Headless load of the demo's assembly scene: reading and building the scene file, joining its
/// objects, the creation hooks and the first frame (which starts the 26 downloads).
/// </summary>
[MemoryDiagnoser]
public class AssemblyLoadBenchmarks
{
    private DemoSite _site = null!;

    [GlobalSetup]
    public void Setup() => _site = DemoSite.Start();

    [GlobalCleanup]
    public void Cleanup() => _site.Dispose();

    [Benchmark]
    public int LoadAndFirstFrame()
    {
        using var world = _site.CreateWorld();
        world.LoadScene("assembly");
        world.Step();
        return world.ObjectCount;
    }
}
