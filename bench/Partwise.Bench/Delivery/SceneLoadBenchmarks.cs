/*
 * Setup serves the demo packages and reads the scene text once, outside the measured time. Each
 * measured call then builds a fresh world from that text, while the inherited curl baseline
 * fetches the addresses left in Urls.
 */
using BenchmarkDotNet.Attributes;
using Partwise.Behaviours;
using Partwise.Bench.Support;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Packages.Demo;

namespace Partwise.Bench.Delivery;

/// <summary>
/// From scene load to all 26 clones attached, with every package fetched from a loopback
/// package server, against fetching the same 26 addresses with curl --parallel.
/// </summary>
public class SceneLoadBenchmarks : ServedLoadBenchmarks
{
    private string _scene = null!;
    private ComponentRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        Site = ServedFolder.Start(folder => DemoPackages.WriteTo(folder));
        _scene = File.ReadAllText(Path.Combine(DemoSite.FindContent(), "scenes", "delivery-check.scene.json"));
        _registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
        // Needs Site started, for its base address. Repeats are kept, so a package named twice is
        // fetched twice; "{packages}/a.glb" becomes BaseUrl + "/a.glb".
        Urls = [.. System.Text.RegularExpressions.Regex.Matches(_scene, @"\{packages\}/[\w.-]+").Select(m => m.Value.Replace("{packages}", Site.Server.BaseUrl))];
    }

    [Benchmark]
    public int LoadAndAttachAll()
    {
        // The world and the scene loader share this map, so both get the server address that Urls
        // was built from.
        var variables = new Dictionary<string, string> { ["packages"] = Site.Server.BaseUrl };
        using var world = new World(new WorldOptions { Registry = _registry, Variables = variables });
        world.ReplaceScene(new SceneLoader(_registry, variables).Load(_scene, "delivery-check.scene.json"));
        DemoSite.Settle(world, TimeSpan.FromSeconds(30));
        return world.ObjectCount;
    }
}
