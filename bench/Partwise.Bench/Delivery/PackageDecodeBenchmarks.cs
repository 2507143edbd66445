using BenchmarkDotNet.Attributes;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Bench.Delivery;

/// <summary>Decoding each package a user meets against a plain copy of the same file into a buffer kept warm.</summary>
[MemoryDiagnoser]
public class PackageDecodeBenchmarks
{
    private byte[] _package = null!;
    private byte[] _copy = null!;

    [ParamsSource(nameof(Packages))]
    public string Package { get; set; } = RealPackages.Spheres;

    public static IEnumerable<string> Packages() => RealPackages.Names();

    [GlobalSetup]
    public void Setup()
    {
        _package = RealPackages.Load(Package);
        _copy = new byte[_package.Length];
        Console.WriteLine($"// {Package}: {_package.Length:N0} bytes");
    }

    [Benchmark(Baseline = true)]
    public void Copy() => _package.AsSpan().CopyTo(_copy);

    [Benchmark]
    public object Decode() => GlbDecoder.Decode(_package);
}
