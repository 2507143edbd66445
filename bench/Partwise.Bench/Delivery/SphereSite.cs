using System.Numerics;
using System.Text.Json.Nodes;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Bench.Delivery;

/// <summary>
/// A content folder for first-frame figures: a small package of one sphere and a 7.2 MB package
/// of twenty spheres (16-bit indices), with a scene of one loader for the small one and a scene
/// of twenty loaders of the large one, each loader cloning one sphere. Written on demand, not
/// committed: <c>measure write-spheres DIR</c>.
/// </summary>
public static class SphereSite
{
    public const string OneLoaderScene = "one-sphere";
    public const string TwentyLoadersScene = "twenty-spheres";
    public const string SmallPackage = "sphere.glb";
    public const string LargePackage = "spheres-20.glb";
    public const int SphereCount = 20;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "packages"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllBytes(Path.Combine(folder, "packages", SmallPackage), SmallBytes());
        File.WriteAllBytes(Path.Combine(folder, "packages", LargePackage), LargeBytes());
        File.WriteAllText(Path.Combine(folder, "scenes", OneLoaderScene + ".scene.json"), Scene(OneLoaderScene, SmallPackage, 1));
        File.WriteAllText(Path.Combine(folder, "scenes", TwentyLoadersScene + ".scene.json"), Scene(TwentyLoadersScene, LargePackage, SphereCount));
    }

    /// <summary>One sphere of 561 vertices.</summary>
    public static byte[] SmallBytes() => new GlbWriter().Add(Node(1, Vector3.Zero, Sphere("sphere 1", 0.8f, 16, 32))).ToBytes();

    /// <summary>Twenty spheres of 8,385 vertices each on a 5 × 4 grid: 7.3 MB.</summary>
    public static byte[] LargeBytes()
    {
        var writer = new GlbWriter();
        for (int i = 0; i < SphereCount; i++)
            writer.Add(Node(i + 1, new Vector3(i % 5 - 2f, i / 5 - 1.5f, 0), Sphere($"sphere {i + 1}", 0.45f, 64, 128)));
        return writer.ToBytes();
    }

    private static PackageNode Node(int number, Vector3 position, Mesh mesh) => new($"Sphere {number}")
    {
        Position = position,
        Mesh = mesh,
        Colour = new Rgba(0.3f + 0.03f * number, 0.5f, 0.9f - 0.03f * number),
    };

    /// <summary>A UV sphere: rings × segments quads with normals and texture coordinates.</summary>
    public static Mesh Sphere(string name, float radius, int rings, int segments)
    {
        var vertices = new Vector3[(rings + 1) * (segments + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.PI * r / rings, phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int i = r * (segments + 1) + s;
                (vertices[i], normals[i], uv[i]) = (n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        var triangles = new int[rings * segments * 6];
        int t = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                foreach (int v in (ReadOnlySpan<int>)[a, b, c, b, d, c]) triangles[t++] = v;
            }
        return Mesh.Create(name, vertices, triangles, uv, normals);
    }

    /// <summary>A camera facing the spheres and one configurable loader per sphere.</summary>
    private static string Scene(string name, string package, int loaders)
    {
        var objects = new JsonArray
        {
            new JsonObject
            {
                ["id"] = "camera",
                ["name"] = "Main Camera",
                ["tag"] = "MainCamera",
                ["transform"] = new JsonObject { ["position"] = new JsonArray(0, 0, -6.5) },
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["fields"] = new JsonObject { ["fieldOfView"] = 50 } }),
            },
        };
        for (int i = 1; i <= loaders; i++)
            objects.Add(new JsonObject
            {
                ["id"] = $"loader-{i}",
                ["name"] = $"Loader {i}",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "BundleWebLoader",
                    ["fields"] = new JsonObject { ["bundleUrl"] = "{packages}/" + package, ["assetName"] = $"Sphere {i}" },
                }),
            });
        return new JsonObject { ["name"] = name, ["objects"] = objects }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }
}
