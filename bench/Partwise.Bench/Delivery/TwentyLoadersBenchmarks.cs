using BenchmarkDotNet.Attributes;
using Partwise.Behaviours;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Data;

namespace Partwise.Bench.Delivery;

/// <summary>
/// Twenty loaders of one 7.4 MB package, each cloning its own sphere, from scene load to all
/// twenty attached, against curl fetching the address twenty times at once.
/// </summary>
[MemoryDiagnoser]
public class TwentyLoadersBenchmarks : ServedLoadBenchmarks
{
    private ComponentRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        Site = ServedFolder.Start(SphereSite.Write, "packages");
        Urls = [.. Enumerable.Repeat($"{Site.Server.BaseUrl}/{SphereSite.LargePackage}", SphereSite.SphereCount)];
        _registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
    }

    [Benchmark]
    public int LoadAndAttachAll()
    {
        using var world = new World(new WorldOptions
        {
            ContentRoot = Site.Path,
            Registry = _registry,
            Variables = new Dictionary<string, string> { ["packages"] = Site.Server.BaseUrl },
        });
        world.LoadScene(SphereSite.TwentyLoadersScene);
        DemoSite.Settle(world, TimeSpan.FromSeconds(30));
        return world.ObjectCount;
    }
}
