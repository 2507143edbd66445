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

/// <summary>
/// Cost of one host frame against a bare loop of virtual calls over the same number of objects.
/// The quiet frame (the same objects, no behaviours) is the frame's fixed part: the per-behaviour
/// figure is (host frame − quiet frame) / behaviours.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;
    private World _loaded = null!;
    private World _quiet = null!;
    private Ticker[] _bare = null!;

    [Params(100, 1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = SpinnerWorld(Behaviours);
        _loaded = LoadedSpinnerWorld(Behaviours);
        _quiet = new World();
        var root = _quiet.CreateObject("root");
        for (int i = 0; i < Behaviours; i++) _quiet.CreateObject($"o{i}", root.Transform);
        _quiet.Step();
        _bare = Tickers(Behaviours);
    }

    /// <summary>A world of <paramref name="count"/> objects, each with a spinner, past its first frame.</summary>
    public static World SpinnerWorld(int count)
    {
        var world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
        var root = world.CreateObject("root");
        for (int i = 0; i < count; i++) world.CreateObject($"o{i}", root.Transform).AddComponent<Spinner>();
        world.Step();
        return world;
    }

    /// <summary>
    /// The same world loaded from scene data, as a scene arrives: the loader makes the components
    /// after the objects, so the spinners lie together in memory.
    /// </summary>
    public static World LoadedSpinnerWorld(int count)
    {
        var registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly);
        var text = new System.Text.StringBuilder("{ \"name\": \"spinners\", \"objects\": [ { \"id\": \"root\", \"children\": [\n");
        for (int i = 0; i < count; i++)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"  {{ \"id\": \"o{i}\", \"components\": [ {{ \"type\": \"{nameof(Spinner)}\" }} ] }},\n");
        text.Append("] } ] }\n");
        var world = new World(new WorldOptions { Registry = registry });
        world.ReplaceScene(new SceneLoader(registry).Load(text.ToString(), "spinners.scene.json"));
        world.Step();
        return world;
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

    /// <summary>The host frame over the same spinners loaded from scene data (lying together in memory).</summary>
    [Benchmark]
    public void HostFrameLoaded() => _loaded.Step();

    [Benchmark]
    public void QuietFrame() => _quiet.Step();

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
