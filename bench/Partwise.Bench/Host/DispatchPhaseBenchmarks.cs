using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>
/// Where the dispatch's time goes beyond the bare loop: the same virtual calls over objects as far
/// apart in memory as the scene's behaviours are (each object with its transform, lists and names
/// takes about a kilobyte), the behaviours' own hooks called in a plain loop, and the host's loop
/// with its checks and failure boundary; and the host's loop over spinners loaded from scene data,
/// which lie together.
/// </summary>
[MemoryDiagnoser]
public class DispatchPhaseBenchmarks
{
    /// <summary>About what one scene object with a behaviour keeps alive.</summary>
    private const int NeighbourBytes = 1_000;

    private FrameBenchmarks.Ticker[] _bare = null!;
    private FrameBenchmarks.Ticker[] _spread = null!;
    private readonly List<byte[]> _neighbours = [];
    private World _world = null!;
    private World _loaded = null!;
    private Behaviour[] _behaviours = null!;

    [Params(1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bare = FrameBenchmarks.Tickers(Behaviours);
        _spread = new FrameBenchmarks.Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            _neighbours.Add(new byte[NeighbourBytes]);
            _spread[i] = FrameBenchmarks.Tickers(1)[0];
        }
        _world = FrameBenchmarks.SpinnerWorld(Behaviours);
        _loaded = FrameBenchmarks.LoadedSpinnerWorld(Behaviours);
        _behaviours = [.. _world.Objects.SelectMany(o => o.Components).OfType<Behaviour>()];
    }

    [Benchmark(Baseline = true)]
    public void BareVirtualLoop()
    {
        foreach (var t in _bare) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void BareVirtualLoopSpreadOut()
    {
        foreach (var t in _spread) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void HooksInPlainLoop()
    {
        foreach (var b in _behaviours) b.InvokeFrame();
    }

    [Benchmark]
    public void HostDispatch() => _world.RunFrameHooks();

    /// <summary>The dispatch over spinners loaded from scene data, made after their objects and so lying together.</summary>
    [Benchmark]
    public void HostDispatchLoaded() => _loaded.RunFrameHooks();
}
