using BenchmarkDotNet.Attributes;
using Partwise.Bench.Support;
using Partwise.Host;

namespace Partwise.Bench.Host;

/// <summary>
/// A host frame of the demo's assembly scene, every behaviour in it and every package attached,
/// against bare loops of virtual calls: over as many objects as the scene has behaviours with a
/// per-frame hook (the baseline: the calls a frame has to make), and as it has behaviours.
/// </summary>
[MemoryDiagnoser]
public class AssemblyFrameBenchmarks
{
    private DemoSite _site = null!;
    private World _world = null!;
    private FrameBenchmarks.Ticker[] _bare = null!;
    private FrameBenchmarks.Ticker[] _bareHooked = null!;

    [GlobalSetup]
    public void Setup()
    {
        _site = DemoSite.Start();
        _world = AssemblyScaleBenchmarks.Build(_site, 1, out string note);
        _bare = FrameBenchmarks.Tickers(_world.Behaviours.Count);
        _bareHooked = FrameBenchmarks.Tickers(_world.FrameHookOwners.Count);
        Console.WriteLine($"// {note}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _site.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareLoopOverHooked()
    {
        foreach (var t in _bareHooked) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void BareLoopOverAll()
    {
        foreach (var t in _bare) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void HostFrame() => _world.Step();
}
