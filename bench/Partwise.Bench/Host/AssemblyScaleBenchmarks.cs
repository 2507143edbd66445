using BenchmarkDotNet.Attributes;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Logging;

namespace Partwise.Bench.Host;

/// <summary>
/// A host frame of the demo's assembly scene built <see cref="Copies"/> times in one world (each
/// copy a clone of every top-level object, packages attached), to see that the frame grows in
/// step with the scene: each copy brings its own cameras, targets, buttons and widgets.
/// </summary>
[MemoryDiagnoser]
public class AssemblyScaleBenchmarks
{
    private DemoSite _site = null!;
    private World _world = null!;

    [Params(1, 10, 100)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _site = DemoSite.Start();
        _world = Build(_site, Copies, out string note);
        Console.WriteLine($"// {note}");
    }

    /// <summary>The assembly scene, its top-level objects cloned until there are that many copies, settled.</summary>
    internal static World Build(DemoSite site, int copies, out string note)
    {
        var world = site.CreateWorld();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.LoadScene("assembly");
        // Cloned before the first frame: each copy downloads and attaches its own packages.
        var roots = world.Roots.ToArray();
        for (int copy = 1; copy < copies; copy++)
            foreach (var root in roots) world.Instantiate(root);
        DemoSite.Settle(world, TimeSpan.FromSeconds(60));
        for (int i = 0; i < 10; i++) world.Step();
        world.Log.RemoveSink(log);
        note = $"×{copies}: {world.ObjectCount} objects, {world.Behaviours.Count} behaviours, {world.FrameHookOwners.Count} with a per-frame hook; "
            + $"while loading: {string.Join(" | ", log.Errors.Take(3).DefaultIfEmpty("no errors"))}";
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _site.Dispose();
    }

    [Benchmark]
    public void HostFrame() => _world.Step();
}
