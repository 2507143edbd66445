using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>
/// An object shown again while objects of the same name that joined both before and after it
/// are shown, so its place in the index lies between them (<see cref="Middle"/>), against one
/// shown again behind every other, which goes at the end (<see cref="Newest"/>): neither may
/// grow with the objects that share the name.
/// </summary>
[MemoryDiagnoser]
public class ReshowBenchmarks
{
    private World _world = null!;
    private SceneObject _middle = null!;
    private SceneObject _newest = null!;

    [Params(1_000, 100_000)]
    public int Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var all = new SceneObject[Shown];
        for (int i = 0; i < Shown; i++) all[i] = _world.CreateObject("part");
        _middle = all[Shown / 2];
        _newest = all[^1];
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void Newest() => HideAndShow(_newest);

    [Benchmark]
    public void Middle() => HideAndShow(_middle);

    private static void HideAndShow(SceneObject o)
    {
        o.SetActive(false);
        o.SetActive(true);
    }
}
