using BenchmarkDotNet.Attributes;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Bench.Host;

/// <summary>
/// A frame of a world whose image target is not seen, its content (every part a mesh) hidden:
/// after no change, after an object elsewhere changes parent, and after one of the content does.
/// Neither change may cost a walk of the whole content.
/// </summary>
[MemoryDiagnoser]
public class HiddenContentBenchmarks
{
    private World _world = null!;
    private Transform _loose = null!, _a = null!, _b = null!;
    private Transform _inside = null!, _c = null!, _d = null!;

    [Params(1_000, 100_000)]
    public int Content { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var target = _world.CreateObject("target");
        target.AddComponent<ImageTarget>();
        for (int i = 0; i < Content; i++) _world.CreateObject("part", target.Transform).AddComponent<MeshHolder>();
        _a = _world.CreateObject("a").Transform;
        _b = _world.CreateObject("b").Transform;
        _loose = _world.CreateObject("loose", _a).Transform;
        _c = _world.CreateObject("c", target.Transform).Transform;
        _d = _world.CreateObject("d", target.Transform).Transform;
        _inside = _world.CreateObject("inside", _c).Transform;
        _inside.SceneObject.AddComponent<MeshHolder>();
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => _world.Step();

    [Benchmark]
    public void FrameAfterAChangeElsewhere()
    {
        _loose.SetParent(_loose.Parent == _a ? _b : _a);
        _world.Step();
    }

    [Benchmark]
    public void FrameAfterAChangeInTheContent()
    {
        _inside.SetParent(_inside.Parent == _c ? _d : _c);
        _world.Step();
    }
}
