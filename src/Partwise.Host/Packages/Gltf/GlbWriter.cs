/*
 * Builds a SharpGLTF model step by step and serialises it in ToBytes. Add creates a root node and
 * Fill copies the subtree into it, while UseMesh and UseMaterial reuse what the model already
 * holds. Positions, normals, rotations and winding pass through GltfAxes, as they do in
 * GlbDecoder, to change between the two axis conventions. One instance holds one model, so
 * successive Add and AddImage calls accumulate in it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Partwise.Host.Scene;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Writes packages as binary glTF 2.0: the given nodes become the default scene's root nodes,
/// named images are embedded. The same input gives the same bytes on every run.
/// </summary>
public sealed class GlbWriter
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly SharpGLTF.Schema2.Scene _scene;
    /// <summary>
    /// The colours are part of the key because a glTF primitive names its own material: one mesh in
    /// two colours is written as two glTF meshes.
    /// </summary>
    private readonly Dictionary<(Mesh, Rgba, Rgba), SharpGLTF.Schema2.Mesh> _meshes = [];
    private readonly Dictionary<(Rgba, Rgba), Material> _materials = [];

    public GlbWriter() => _scene = _model.UseScene("Scene");

    /// <summary>Adds a root node (an asset of the package) with its subtree.</summary>
    public GlbWriter Add(PackageNode root)
    {
        Fill(_scene.CreateNode(root.Name), root, depth: 0);
        return this;
    }

    /// <summary>Embeds an image (PNG or JPEG bytes) under a name; it becomes a texture asset.</summary>
    public GlbWriter AddImage(string name, byte[] encoded)
    {
        var image = _model.CreateImage(name);
        image.Content = new MemoryImage(encoded);
        return this;
    }

    public byte[] ToBytes() => _model.WriteGLB().ToArray();

    private void Fill(Node node, PackageNode source, int depth)
    {
        // The same limit and the same counting from 0 as in GlbDecoder, so a tree accepted here is
        // not too deep to be read back.
        if (depth > GltfJsonCheck.MaxNodeDepth) throw new ArgumentException($"'{source.Name}' is nested more than {GltfJsonCheck.MaxNodeDepth} levels deep");
        node.LocalTransform = new AffineTransform(source.Scale, GltfAxes.Mirror(source.Rotation), GltfAxes.Mirror(source.Position));
        var extras = new JsonObject();
        // Null values are left out, and the decoder then keeps its object's own value. Layer 0 and
        // an active of false are not null, so they are written.
        if (source.Tag is { } tag) extras["tag"] = tag;
        if (source.Layer is { } layer) extras["layer"] = layer;
        if (source.Active is { } active) extras["active"] = active;
        if (extras.Count > 0) node.Extras = extras;
        if (source.Mesh is { } mesh) node.Mesh = UseMesh(mesh, source.Colour, source.Emission);
        foreach (var child in source.Children) Fill(node.CreateNode(child.Name), child, depth + 1);
    }

    private SharpGLTF.Schema2.Mesh UseMesh(Mesh mesh, Rgba colour, Rgba emission)
    {
        if (_meshes.TryGetValue((mesh, colour, emission), out var known)) return known;
        var target = _model.CreateMesh(mesh.Name);
        var primitive = target.CreatePrimitive();
        var positions = mesh.Vertices;
        GltfAxes.MirrorInPlace(positions);
        primitive.SetVertexAccessor("POSITION", Vertices(positions, DimensionType.VEC3));
        // Without normals the attribute is omitted, and GlbDecoder computes them on reading.
        if (mesh.NormalSpan.Length > 0)
        {
            var normals = mesh.Normals;
            GltfAxes.MirrorInPlace(normals);
            primitive.SetVertexAccessor("NORMAL", Vertices(normals, DimensionType.VEC3));
        }
        if (mesh.UvSpan.Length > 0) primitive.SetVertexAccessor("TEXCOORD_0", Vertices(mesh.Uv, DimensionType.VEC2));
        var triangles = mesh.Triangles;
        // Mirroring an axis turns triangles inside out; reversing their winding makes the front
        // faces point outward again.
        GltfAxes.ReverseWinding(triangles);
        primitive.SetIndexAccessor(Indices(triangles, mesh.VertexCount));
        primitive.Material = UseMaterial(colour, emission);
        _meshes[(mesh, colour, emission)] = target;
        return target;
    }

    private Accessor Vertices<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // Fills in the minimum and maximum, which glTF requires for positions.
        accessor.UpdateBounds();
        return accessor;
    }

    private Accessor Indices(int[] triangles, int vertexCount)
    {
        byte[] bytes;
        IndexEncodingType encoding;
        // With at most 65535 vertices the highest index is 65534, so the shorts never hold 65535,
        // which glTF reserves as the primitive restart value.
        if (vertexCount <= ushort.MaxValue)
        {
            var shorts = Array.ConvertAll(triangles, i => (ushort)i);
            bytes = MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray();
            encoding = IndexEncodingType.UNSIGNED_SHORT;
        }
        else
        {
            bytes = MemoryMarshal.AsBytes(triangles.AsSpan()).ToArray();
            encoding = IndexEncodingType.UNSIGNED_INT;
        }
        // Views start on four-byte boundaries; an odd count of shorts is padded.
        if (bytes.Length % 4 != 0) Array.Resize(ref bytes, bytes.Length + 4 - bytes.Length % 4);
        var view = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        // The count is that of the indices, not the padded bytes: three shorts take 6 bytes,
        // padded to 8, and the accessor still reads three.
        accessor.SetIndexData(view, 0, triangles.Length, encoding);
        return accessor;
    }

    private Material UseMaterial(Rgba colour, Rgba emission)
    {
        if (_materials.TryGetValue((colour, emission), out var known)) return known;
        // Numbered from the cache size, so names run "material 1", "material 2" in order of first
        // use.
        var material = _model.CreateMaterial($"material {_materials.Count + 1}");
        material.InitializePBRMetallicRoughness();
        // The channel is a struct, but setting its colour writes through to the material.
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = new Vector4(colour.R, colour.G, colour.B, colour.A);
        // Black leaves the emissive factor unset, which reads back as zero.
        if (emission != Rgba.Black)
        {
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.Color = new Vector4(emission.R, emission.G, emission.B, 1);
        }
        var roughness = material.FindChannel("MetallicRoughness")!.Value;
        // Both factors are the same for every material; GlbDecoder does not read them.
        roughness.SetFactor("MetallicFactor", 0.1f);
        roughness.SetFactor("RoughnessFactor", 0.6f);
        // The glTF default, opaque, ignores alpha, so a translucent colour needs blending to show.
        if (colour.A < 1) material.Alpha = AlphaMode.BLEND;
        _materials[(colour, emission)] = material;
        return material;
    }
}
