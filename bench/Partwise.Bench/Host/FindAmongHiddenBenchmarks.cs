using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>
/// Finds by a name and a tag that many hidden objects share (pages not shown yet, parts put
/// away), with the one shown object last to join; and tagging many new objects.
/// </summary>
[MemoryDiagnoser]
public class FindAmongHiddenBenchmarks
{
    private World _world = null!;

    [Params(100_000)]
    public int Hidden { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var shelf = _world.CreateObject("shelf");
        for (int i = 0; i < Hidden; i++) _world.CreateObject("part", shelf.Transform).Tag = "Model";
        shelf.SetActive(false);
        _world.CreateObject("part").Tag = "Model";
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public SceneObject? FindByName() => _world.Find("part");

    [Benchmark]
    public SceneObject? FindByTag() => _world.FindWithTag("Model");

    [Benchmark]
    public int TagTenThousandNewObjects()
    {
        using var world = new World();
        for (int i = 0; i < 10_000; i++) world.CreateObject("o").Tag = "Model_1";
        return world.ObjectCount;
    }
}
