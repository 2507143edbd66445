/*
 * Decodes a GLB file written by Blender and checks the scene objects, materials, texture and
 * meshes that come out. The first test reads the export as it stands, and the second edits one of
 * two meshes that share index data. The last puts single values into the JSON part of the file
 * through WithExtra, decodes the result and checks which ones are accepted as layer or active. All
 * of them start from the same bytes in Export.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Partwise.Host.Meshes;
using Partwise.Host.Packages;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Partwise.Tests.Reliability;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

/// <summary>
/// A package exported by Blender itself (Fixtures/blender-export.py makes it): custom properties
/// as Blender writes them, its materials, samplers, textures and an embedded image.
/// </summary>
public sealed class BlenderExportTests
{
    /// <summary>
    /// Read once for the class; the tests decode it anew, so an edit to one decoded package does
    /// not reach another test.
    /// </summary>
    private static readonly byte[] Export = File.ReadAllBytes(Path.Combine(Repo.Root, "tests", "Partwise.Tests", "Delivery", "Fixtures", "blender-enclosure.glb"));

    private static MeshHolder Holder(SceneObject o) => o.GetComponent<MeshHolder>()!;

    [Fact]
    public void A_blender_export_decodes_with_its_custom_properties_and_materials()
    {
        // The screw is missing from the names because it is a child of the base plate: it is
        // reached through the plate's transform, not loaded by name.
        var package = GlbDecoder.Decode(Export);
        Assert.Equal(["Base plate", "Knob", "knob label"], package.GetAllAssetNames());

        // "layer": 9.0 and "active": 0, as Blender writes a float and a false.
        var plate = Assert.IsType<SceneObject>(package.LoadAsset("Base plate"));
        Assert.Equal(("Model_2", 9), (plate.Tag, plate.Layer));
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.8f), Holder(plate).Colour);
        var screw = plate.Transform.Children.Single().SceneObject;
        Assert.Equal(("Screw", false, 3), (screw.Name, screw.ActiveSelf, screw.Layer));

        var knob = Assert.IsType<SceneObject>(package.LoadAsset("Knob"));
        Assert.True(knob.ActiveSelf);
        Assert.Equal(new Rgba(1, 0, 0), Holder(knob).Emission);
        Assert.Equal("image/png", Assert.IsType<Texture>(package.LoadAsset("knob label")).MimeType);

        // Blender wrote one index accessor for both cubes: they share one decoded array, kept 16-bit as written.
        Assert.NotEqual(0, Holder(plate).SharedMesh!.ShortTriangleSpan.Length);
        Assert.True(SameArray(Holder(plate).SharedMesh!.ShortTriangleSpan, Holder(screw).SharedMesh!.ShortTriangleSpan));
        // The faces of a cube do not share corners when they have their own normals: 6 faces with
        // 4 corners give 24 vertices, not 8.
        Assert.Equal(24, Holder(screw).SharedMesh!.VertexCount);
    }

    /// <summary>
    /// Compares identity, not content: the spans must have the same length and begin at the same
    /// place in memory. Two arrays with equal numbers give false.
    /// </summary>
    private static bool SameArray<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) => a.Length == b.Length && System.Runtime.CompilerServices.Unsafe.AreSame(ref MemoryMarshal.GetReference(a), ref MemoryMarshal.GetReference(b));

    /// <summary>
    /// Sharing index data between meshes must not be visible to whoever edits one of them. The
    /// plate's mesh gets new triangles and vertices, and the screw's triangles must stay as they
    /// were.
    /// </summary>
    [Fact]
    public void Meshes_that_share_arrays_change_alone()
    {
        var plate = (SceneObject)GlbDecoder.Decode(Export).LoadAsset("Base plate")!;
        var mesh = Holder(plate).SharedMesh!;
        var other = Holder(plate.Transform.Children[0].SceneObject).SharedMesh!;
        // Taken before the edit, as the value to compare with afterwards.
        var before = other.Triangles;
        var triangles = mesh.Triangles;
        (triangles[0], triangles[1]) = (triangles[1], triangles[0]);
        // The swapped indices go back through the setter, which has to give this mesh data of its
        // own instead of writing into what the screw uses.
        mesh.Triangles = triangles;
        mesh.Vertices = [.. mesh.Vertices.Select(v => v * 2)];
        Assert.Equal(before, other.Triangles);
        Assert.Equal(triangles, mesh.Triangles);
        Assert.False(SameArray(mesh.TriangleSpan, other.TriangleSpan));
    }

    /// <summary>The export with one extras property of the base plate set to the given JSON value.</summary>
    private static byte[] WithExtra(string property, string value)
    {
        // A GLB file holds a JSON part and a binary part. Only the JSON is changed, and Join puts
        // the two together again, so the mesh and image data stay the same. Single throws unless
        // exactly one node has the name, and the node must already have extras.
        var (json, binary) = GlbMutator.Split(Export);
        var plate = json["nodes"]!.AsArray().Single(n => (string?)n!["name"] == "Base plate")!;
        plate["extras"]![property] = JsonNode.Parse(value);
        return GlbMutator.Join(Encoding.UTF8.GetBytes(json.ToJsonString()), binary);
    }

    /// <summary>
    /// A layer is a whole number from 0 to 31, so 9.0 passes as 9 while 9.5, -1 and 32 do not. A
    /// switch is false, 0 or 1, with 1.0 equal to 1, and 2 or 0.5 is refused. Numbers and booleans
    /// inside quotes are JSON strings and are refused too. An expected null means that decoding
    /// must throw.
    /// </summary>
    [Theory]
    [InlineData("layer", "9.0", "9")]
    [InlineData("layer", "31", "31")]
    [InlineData("layer", "0.0", "0")]
    [InlineData("active", "0", "False")]
    [InlineData("active", "1", "True")]
    [InlineData("active", "1.0", "True")]
    [InlineData("active", "false", "False")]
    [InlineData("layer", "9.5", null)]
    [InlineData("layer", "-1", null)]
    [InlineData("layer", "32", null)]
    [InlineData("layer", "\"9\"", null)]
    [InlineData("active", "2", null)]
    [InlineData("active", "0.5", null)]
    [InlineData("active", "\"false\"", null)]
    public void Blender_numbers_stand_for_layers_and_switches_and_nothing_else(string property, string value, string? expected)
    {
        if (expected is null)
        {
            // A bad value fails the whole decode instead of being skipped, and the message names
            // the node and the property so that the author of the model can find it.
            var e = Assert.Throws<PackageFormatException>(() => GlbDecoder.Decode(WithExtra(property, value)));
            Assert.StartsWith($"node 'Base plate': extras {property} is", e.Message);
            return;
        }
        var plate = (SceneObject)GlbDecoder.Decode(WithExtra(property, value)).LoadAsset("Base plate")!;
        // Both properties are compared as text, which is why the rows spell the switches True and
        // False, as .NET formats a bool.
        Assert.Equal(expected, property == "layer" ? $"{plate.Layer}" : $"{plate.ActiveSelf}");
    }
}
