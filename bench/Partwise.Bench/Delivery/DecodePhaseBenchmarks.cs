using BenchmarkDotNet.Attributes;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Bench.Delivery;

/// <summary>Where a decode's time goes: the container and the JSON parse and checks, against the whole decode.</summary>
[MemoryDiagnoser]
public class DecodePhaseBenchmarks
{
    private byte[] _package = null!;

    /// <summary>The generated 5 MB terrain, or one of the demo's packages (many small parts).</summary>
    [Params("terrain", "asmbox-8.glb")]
    public string Package { get; set; } = "terrain";

    [GlobalSetup]
    public void Setup() => _package = Package == "terrain"
        ? DecodeBenchmarks.BuildPackage()
        : File.ReadAllBytes(Path.Combine(Support.DemoSite.FindContent(), "packages", Package));

    [Benchmark]
    public int PreCheck()
    {
        var container = GlbContainer.Read(_package);
        using var document = GltfJsonCheck.Parse(container.Json);
        GltfJsonCheck.Run(document.RootElement, container.BinaryLength);
        return container.BinaryLength;
    }

    [Benchmark(Baseline = true)]
    public object Decode() => GlbDecoder.Decode(_package);
}
