using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;

namespace Partwise.Bench.Delivery;

/// <summary>
/// The packages a user meets: each of the demo's, a Blender export, and a generated multi-part
/// package with 16-bit indices (the layout most exporters write for small meshes).
/// </summary>
public static class RealPackages
{
    public const string Spheres = "20 spheres";
    public const string Blender = "blender-enclosure.glb";

    /// <summary>Every package by name, the demo's in file order.</summary>
    public static IEnumerable<string> Names()
    {
        var demo = Directory.GetFiles(Path.Combine(Support.DemoSite.FindContent(), "packages"), "*.glb").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        return [.. demo!, Blender, Spheres];
    }

    public static byte[] Load(string name)
    {
        string content = Support.DemoSite.FindContent();
        return name switch
        {
            Spheres => SpherePackage(),
            Blender => File.ReadAllBytes(Path.Combine(content, "..", "tests", "Partwise.Tests", "Delivery", "Fixtures", Blender)),
            _ => File.ReadAllBytes(Path.Combine(content, "packages", name)),
        };
    }

    /// <summary>About 7 MB: twenty nodes, each its own sphere of 8,385 vertices (normals, texture coordinates, 16-bit indices).</summary>
    public static byte[] SpherePackage()
    {
        var writer = new GlbWriter();
        for (int i = 0; i < 20; i++)
        {
            var mesh = Primitives.Create(PrimitiveShape.Sphere, new Vector3(1 + i * 0.1f), segments: 128);
            writer.Add(new PackageNode($"sphere {i + 1}") { Mesh = mesh, Position = new Vector3(i * 2.5f, 0, 0), Colour = new Rgba(0.2f + i * 0.04f, 0.5f, 0.7f) });
        }
        return writer.ToBytes();
    }
}
