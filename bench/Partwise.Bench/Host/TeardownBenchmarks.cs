using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Bench.Host;

/// <summary>
/// A scene change away from a large scene: every object, name, tag and behaviour of the old
/// scene leaves at once. The objects sit in groups of ten (panels with their buttons) or all at
/// the top level (clones), share a handful of names and tags (as clones of one template do), and
/// one in ten has a behaviour; each iteration builds the scene afresh (not measured) and changes
/// to an empty one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 10)]
public class TeardownBenchmarks
{
    private readonly BuiltScene _empty = new("empty", null, [], new Dictionary<string, SceneObject>());

    private World _world = null!;

    [Params(25_000, 100_000)]
    public int Objects { get; set; }

    [Params(10, 1)]
    public int GroupSize { get; set; }

    [IterationSetup]
    public void Build()
    {
        _world = new World(new WorldOptions { Registry = ComponentRegistry.FromAssemblies(typeof(Spinner).Assembly) });
        SceneObject? group = null;
        for (int i = 0; i < Objects; i++)
        {
            bool top = i % GroupSize == 0;
            var o = _world.CreateObject($"part{i % 5}", top ? null : group!.Transform);
            if (top) group = o;
            o.Tag = $"Model_{i % 8}";
            if (i % 10 == 1) o.AddComponent<Spinner>();
        }
        _world.Step();
    }

    [IterationCleanup]
    public void Dispose() => _world.Dispose();

    [Benchmark]
    public int ChangeToEmptyScene()
    {
        _world.ReplaceScene(_empty);
        return _world.ObjectCount;
    }
}
