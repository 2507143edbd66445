using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Bench.Delivery;

/// <summary>
/// A package's JSON parse and checks against a plain copy of its binary chunk (into a buffer kept
/// warm); and, for scale, the parse alone and one bare pass of the UTF-8 reader over the JSON,
/// which is the least any reader of it must do.
/// </summary>
[MemoryDiagnoser]
public class PackageJsonBenchmarks
{
    private byte[] _package = null!;
    private ReadOnlyMemory<byte> _binary;
    private byte[] _copy = null!;

    [ParamsSource(nameof(Packages))]
    public string Package { get; set; } = RealPackages.Spheres;

    public static IEnumerable<string> Packages() => RealPackages.Names();

    [GlobalSetup]
    public void Setup()
    {
        _package = RealPackages.Load(Package);
        var container = GlbContainer.Read(_package);
        _binary = container.Binary;
        _copy = new byte[_binary.Length];
        Console.WriteLine($"// {Package}: JSON {container.Json.Length:N0} bytes, binary chunk {_binary.Length:N0} bytes");
    }

    [Benchmark(Baseline = true)]
    public void CopyBinaryChunk() => _binary.Span.CopyTo(_copy);

    [Benchmark]
    public int Parse()
    {
        using var document = GltfJsonCheck.Parse(GlbContainer.Read(_package).Json);
        return (int)document.RootElement.ValueKind;
    }

    [Benchmark]
    public int ReadTokens()
    {
        var reader = new Utf8JsonReader(GlbContainer.Read(_package).Json.Span);
        int tokens = 0;
        while (reader.Read()) tokens++;
        return tokens;
    }

    [Benchmark]
    public int ParseAndCheck()
    {
        var container = GlbContainer.Read(_package);
        using var document = GltfJsonCheck.Parse(container.Json);
        GltfJsonCheck.Run(document.RootElement, container.BinaryLength);
        return container.BinaryLength;
    }
}
