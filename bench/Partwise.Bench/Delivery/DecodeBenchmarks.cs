using System.Numerics;
using BenchmarkDotNet.Attributes;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Bench.Delivery;

/// <summary>Decoding a package of about 5 MB against a plain copy of the same bytes into a buffer kept warm.</summary>
[MemoryDiagnoser]
public class DecodeBenchmarks
{
    private byte[] _package = null!;
    private byte[] _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _package = BuildPackage();
        _copy = new byte[_package.Length];
        Console.WriteLine($"// package size: {_package.Length / 1e6:0.00} MB");
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy() => _package.AsSpan().CopyTo(_copy);

    /// <summary>A copy into new memory, as a decoder's output must be: the cost of fresh pages included.</summary>
    [Benchmark]
    public byte[] CopyToNewArray() => _package.AsSpan().ToArray();

    [Benchmark]
    public object Decode() => GlbDecoder.Decode(_package);

    /// <summary>A package of about 5 MB: one terrain grid with positions, normals, texture coordinates and 32-bit indices.</summary>
    public static byte[] BuildPackage() =>
        new GlbWriter().Add(new PackageNode("Terrain") { Mesh = Grid(300), Colour = new Rgba(0.5f, 0.6f, 0.4f) }).ToBytes();

    /// <summary>A wavy square grid: n × n quads with positions, normals and texture coordinates.</summary>
    private static Mesh Grid(int n)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                vertices[z * (n + 1) + x] = new Vector3(x / (float)n, 0.05f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z / (float)n);
                uv[z * (n + 1) + x] = new Vector2(x / (float)n, z / (float)n);
            }
        var triangles = new List<int>(n * n * 6);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        return Mesh.Create("grid", vertices, [.. triangles], uv);
    }
}
