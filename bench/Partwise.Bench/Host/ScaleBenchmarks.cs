using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Data;

namespace Partwise.Bench.Host;

/// <summary>
/// A generated scene of many objects, a tenth of them with a per-frame behaviour: the cost of a
/// frame, and of finds by name and by tag, at 100 and at 100,000 objects.
/// </summary>
[MemoryDiagnoser]
public class ScaleBenchmarks
{
    private World _world = null!;
    private string _lastName = "";

    [Params(100, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
        // Groups of ten under a parent, like panels with their buttons.
        Partwise.Host.Scene.SceneObject? group = null;
        for (int i = 0; i < Objects; i++)
        {
            if (i % 10 == 0) group = _world.CreateObject($"group{i / 10}");
            var o = _world.CreateObject($"object{i}", i % 10 == 0 ? null : group!.Transform);
            o.Tag = $"Tag{i % 1000}";
            if (i % 10 == 1) o.AddComponent<Spinner>();
        }
        _lastName = $"object{Objects - 1}";
        _world.Step();
    }

    [Benchmark]
    public void Frame() => _world.Step();

    [Benchmark]
    public object? FindByName() => _world.Find(_lastName);

    [Benchmark]
    public object? FindByTag() => _world.FindWithTag("Tag7");
}
