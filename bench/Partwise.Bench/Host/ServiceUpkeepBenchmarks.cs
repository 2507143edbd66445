using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Bench.Host;

/// <summary>Waits for ever: a task that runs as long as its behaviour lives.</summary>
public sealed class Waiter : Behaviour
{
    protected override void OnCreate() => StartTask(Forever());

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

/// <summary>
/// Objects destroyed one by one while the host's services hold many of their kind: objects with
/// a virtual button (the tracking service's lists), and objects whose behaviour runs a task
/// while every other object's task runs too (the task runner). Each iteration builds the scene
/// afresh (not measured).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 7)]
public class ServiceUpkeepBenchmarks
{
    private World _world = null!;
    private SceneObject[] _objects = [];

    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [IterationSetup(Target = nameof(DestroyEachButton))]
    public void BuildButtons() => Build(o => o.AddComponent<VirtualButton>());

    [IterationSetup(Target = nameof(DestroyEachTaskOwner))]
    public void BuildTaskOwners() => Build(o => o.AddComponent<Waiter>());

    private void Build(Action<SceneObject> dress)
    {
        _world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Waiter).Assembly) });
        _objects = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++) dress(_objects[i] = _world.CreateObject("part"));
        _world.Step();
    }

    [IterationCleanup]
    public void Dispose() => _world.Dispose();

    [Benchmark]
    public void DestroyEachButton()
    {
        foreach (var o in _objects) _world.Destroy(o);
    }

    [Benchmark]
    public void DestroyEachTaskOwner()
    {
        foreach (var o in _objects) _world.Destroy(o);
    }
}
