using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>A behaviour that does the least a per-frame hook can do.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 1f;
    private float _angle;

    protected override void OnFrame() => _angle += speed * Host.DeltaTime;
}

/// <summary>Cost of one host frame against a bare loop of virtual calls over the same number of objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;
    private Ticker[] _bare = null!;

    [Params(1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
        var root = _world.CreateObject("root");
        for (int i = 0; i < Behaviours; i++) _world.CreateObject($"o{i}", root.Transform).AddComponent<Spinner>();
        _world.Step();
        _bare = Tickers(Behaviours);
    }

    /// <summary>The baseline's objects: each a virtual call that does about what a spinner does.</summary>
    public static Ticker[] Tickers(int count) => [.. Enumerable.Range(0, count).Select(_ => (Ticker)new SpinTicker())];

    [Benchmark(Baseline = true)]
    public void BareVirtualLoop()
    {
        foreach (var t in _bare) t.Tick(1f / 60f);
    }

    [Benchmark]
    public void HostFrame() => _world.Step();

    public abstract class Ticker
    {
        public abstract void Tick(float dt);
    }

    private sealed class SpinTicker : Ticker
    {
        private float _angle;
        public override void Tick(float dt) => _angle += dt;
    }
}
