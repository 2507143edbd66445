using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Partwise.Behaviours;
using Partwise.Desktop.Server;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Packages.Demo;

namespace Partwise.Bench.Delivery;

/// <summary>
/// From scene load to all 26 clones attached, with every package fetched from a loopback
/// package server, against fetching the same 26 addresses with curl --parallel.
/// </summary>
public class SceneLoadBenchmarks
{
    private PackageServer _server = null!;
    private string _folder = null!;
    private string _scene = null!;
    private string[] _urls = null!;
    private ComponentRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "partwise-bench-" + Guid.NewGuid().ToString("N"));
        DemoPackages.WriteTo(_folder);
        _server = PackageServer.StartAsync(_folder).GetAwaiter().GetResult();
        _scene = File.ReadAllText(Path.Combine(FindContent(), "scenes", "delivery-check.scene.json"));
        _registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);
        _urls = [.. System.Text.RegularExpressions.Regex.Matches(_scene, @"\{packages\}/[\w.-]+").Select(m => m.Value.Replace("{packages}", _server.BaseUrl))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CurlParallel()
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true };
        foreach (string arg in (string[])["--parallel", "--parallel-max", "26", "-s", "-f"]) start.ArgumentList.Add(arg);
        foreach (string url in _urls) { start.ArgumentList.Add("-o"); start.ArgumentList.Add("/dev/null"); start.ArgumentList.Add(url); }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl ended with {curl.ExitCode}");
    }

    [Benchmark]
    public int LoadAndAttachAll()
    {
        var variables = new Dictionary<string, string> { ["packages"] = _server.BaseUrl };
        using var world = new World(new WorldOptions { Registry = _registry, Variables = variables });
        world.ReplaceScene(new SceneLoader(_registry, variables).Load(_scene, "delivery-check.scene.json"));
        world.Step();
        while (world.Downloads.InFlight > 0 || world.Tasks.Count > 0)
        {
            world.Step();
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(1));
        }
        return world.ObjectCount;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "scenes"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
