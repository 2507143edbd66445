using BenchmarkDotNet.Attributes;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Logging;

namespace Partwise.Bench.Host;

/// <summary>
/// A host frame of the demo's assembly scene, every behaviour in it and every package attached,
/// against a bare loop of virtual calls over as many objects as the scene has behaviours.
/// </summary>
[MemoryDiagnoser]
public class AssemblyFrameBenchmarks
{
    private DemoSite _site = null!;
    private World _world = null!;
    private FrameBenchmarks.Ticker[] _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _site = DemoSite.Start();
        _world = _site.CreateWorld();
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        _world.LoadScene("assembly");
        DemoSite.Settle(_world, TimeSpan.FromSeconds(30));
        _world.Log.RemoveSink(log);
        _bare = FrameBenchmarks.Tickers(_world.Behaviours.Count);
        Console.WriteLine($"// {_world.ObjectCount} objects, {_world.Behaviours.Count} behaviours; while loading: {string.Join(" | ", log.Errors.DefaultIfEmpty("no errors"))}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _site.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareVirtualLoop()
    {
        foreach (var t in _bare) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void HostFrame() => _world.Step();
}
