using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>
/// Changes made one object at a time to a scene of many: each benchmark tags, renames, hides and
/// shows, or destroys every object of a freshly built scene (not measured), one call per object.
/// The objects share a handful of names (clones of one template), so every change lands in a
/// long list of the index. <see cref="Layout"/>: all at the top level, or all children of one
/// parent (a shelf of parts).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 7)]
public class IndexUpkeepBenchmarks
{
    private World _world = null!;
    private SceneObject[] _objects = [];

    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [Params("top", "children")]
    public string Layout { get; set; } = "top";

    [IterationSetup]
    public void Build()
    {
        _world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
        var parent = Layout == "children" ? _world.CreateObject("shelf").Transform : null;
        _objects = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++) _objects[i] = _world.CreateObject($"part{i % 5}", parent);
        _world.Step();
    }

    [IterationCleanup]
    public void Dispose() => _world.Dispose();

    [Benchmark]
    public void TagEach()
    {
        foreach (var o in _objects) o.Tag = "Model";
    }

    [Benchmark]
    public void RenameEach()
    {
        foreach (var o in _objects) o.Name = "renamed";
    }

    [Benchmark]
    public void HideAndShowEach()
    {
        foreach (var o in _objects) o.SetActive(false);
        foreach (var o in _objects) o.SetActive(true);
    }

    [Benchmark]
    public void DestroyEach()
    {
        foreach (var o in _objects) _world.Destroy(o);
    }
}
