using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Decodes a binary glTF 2.0 file into an <see cref="AssetPackage"/>: the default scene's root
/// nodes become scene-object templates, named images become textures. Any fault in the bytes
/// ends as a <see cref="PackageFormatException"/>; the file is only ever parsed from memory, so
/// nothing in it can make the reader open a file or an address.
/// </summary>
public static class GlbDecoder
{
    /// <summary>Decodes a package; throws <see cref="PackageFormatException"/> for bytes that are not one.</summary>
    public static AssetPackage Decode(byte[] bytes) => Decode(new ArraySegment<byte>(bytes));

    /// <inheritdoc cref="Decode(byte[])"/>
    public static AssetPackage Decode(ArraySegment<byte> bytes)
    {
        // Some faults surface only once accessors are read, or as odd text inside the JSON, as
        // assorted exception types: checking, parsing and building are one guarded step.
        try
        {
            var container = GlbContainer.Read(bytes);
            GltfJsonCheck.Run(container.Json, container.BinaryLength);
            // The reader's own validation is off: it recurses over the node tree (deep trees
            // overflow the stack) and costs most of the time; the checks above stand in for it.
            var model = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = ValidationMode.Skip });
            return new Builder(model).Build();
        }
        catch (PackageFormatException) { throw; }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new PackageFormatException(Shorten(e.Message));
        }
    }

    private static string Shorten(string message)
    {
        string line = message.ReplaceLineEndings(" ").Trim();
        return line.Length <= 200 ? line : line[..200] + "…";
    }

    private readonly record struct MeshPart(Mesh Mesh, Rgba Colour, Rgba Emission);

    private sealed class Builder(ModelRoot model)
    {
        private readonly Dictionary<GMesh, List<MeshPart>> _meshes = [];
        private int _nextId;

        public AssetPackage Build()
        {
            var assets = new List<(string, object)>();
            if (model.DefaultScene is { } scene)
                foreach (var node in scene.VisualChildren)
                {
                    var template = BuildObject(node, depth: 0);
                    assets.Add((template.Name, template));
                }
            foreach (var image in model.LogicalImages)
            {
                if (string.IsNullOrEmpty(image.Name)) continue;
                var content = image.Content;
                assets.Add((image.Name, new Texture(image.Name, content.MimeType, content.Content.ToArray())));
            }
            return new AssetPackage(assets);
        }

        private SceneObject BuildObject(Node node, int depth)
        {
            if (depth > GltfJsonCheck.MaxNodeDepth) throw new PackageFormatException($"node '{node.Name}' is nested too deep");
            string name = string.IsNullOrEmpty(node.Name) ? $"node {node.LogicalIndex}" : node.Name;
            var o = new SceneObject(name, $"asset-{++_nextId}");
            SetPose(o.Transform, node, name);
            ApplyExtras(o, node.Extras, name);
            if (node.Mesh is { } mesh) AttachMesh(o, mesh);
            foreach (var child in node.VisualChildren)
                o.Transform.LinkChild(BuildObject(child, depth + 1).Transform);
            return o;
        }

        private static void SetPose(Transform t, Node node, string name)
        {
            var local = node.LocalTransform;
            if (local.IsMatrix && !local.TryDecompose(out local)) throw new PackageFormatException($"node '{name}': its matrix is not a position, rotation and scale");
            t.LocalPosition = GltfAxes.Mirror(local.Translation);
            t.LocalRotation = GltfAxes.Mirror(local.Rotation);
            t.LocalScale = local.Scale;
            if (!float.IsFinite(t.LocalPosition.LengthSquared()) || !float.IsFinite(t.LocalScale.LengthSquared()))
                throw new PackageFormatException($"node '{name}': its transform is not finite");
        }

        private static void ApplyExtras(SceneObject o, JsonNode? extras, string name)
        {
            if (extras is not JsonObject fields) return;
            if (fields["tag"] is { } tag)
                o.Tag = tag.GetValueKind() == JsonValueKind.String ? tag.GetValue<string>() : throw new PackageFormatException($"node '{name}': extras tag is not text");
            if (fields["layer"] is { } layer)
                o.Layer = layer.GetValueKind() == JsonValueKind.Number && layer.AsValue().TryGetValue(out int l) && l is >= 0 and <= 31
                    ? l : throw new PackageFormatException($"node '{name}': extras layer is not a layer number from 0 to 31");
            if (fields["active"] is { } active)
                o.SetActive(active.GetValueKind() switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new PackageFormatException($"node '{name}': extras active is not true or false"),
                });
        }

        private void AttachMesh(SceneObject o, GMesh mesh)
        {
            var parts = MeshParts(mesh);
            for (int i = 0; i < parts.Count; i++)
            {
                // One holder per object: further primitives go on child objects of their own.
                var target = i == 0 ? o : Child(o, $"{o.Name} part {i + 1}");
                var holder = new MeshHolder { SharedMesh = parts[i].Mesh, Colour = parts[i].Colour, Emission = parts[i].Emission };
                target.AddDetached(holder);
            }
        }

        private SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name, $"asset-{++_nextId}");
            parent.Transform.LinkChild(child.Transform);
            return child;
        }

        private List<MeshPart> MeshParts(GMesh mesh)
        {
            if (_meshes.TryGetValue(mesh, out var known)) return known;
            var parts = new List<MeshPart>();
            string name = string.IsNullOrEmpty(mesh.Name) ? $"mesh {mesh.LogicalIndex}" : mesh.Name;
            foreach (var primitive in mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                parts.Add(new(ReadMesh(primitive, name), Colour(primitive.Material, "BaseColor", Rgba.White), Colour(primitive.Material, "Emissive", Rgba.Black)));
            }
            _meshes[mesh] = parts;
            return parts;
        }

        private static Rgba Colour(Material? material, string channel, Rgba fallback)
        {
            if (material?.FindChannel(channel) is not { } c) return fallback;
            var v = c.Color;
            return new Rgba(v.X, v.Y, v.Z, channel == "Emissive" ? 1f : v.W);
        }

        private static Mesh ReadMesh(MeshPrimitive primitive, string name)
        {
            var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new PackageFormatException($"mesh '{name}' has no vertex positions");
            var positions = ReadVector3(positionAccessor, $"mesh '{name}' positions");
            GltfAxes.MirrorInPlace(positions);
            Vector3[]? normals = null;
            if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor)
            {
                normals = ReadVector3(normalAccessor, $"mesh '{name}' normals");
                GltfAxes.MirrorInPlace(normals);
            }
            Vector2[]? uv = primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor ? ReadVector2(uvAccessor, $"mesh '{name}' texture coordinates") : null;
            int[] triangles = ReadIndices(primitive.IndexAccessor, positions.Length);
            if (triangles.Length % 3 != 0) throw new PackageFormatException($"mesh '{name}': {triangles.Length} indices do not make whole triangles");
            GltfAxes.ReverseWinding(triangles);
            return Mesh.Create(name, positions, triangles, uv, normals);
        }

        private static Vector3[] ReadVector3(Accessor accessor, string what)
        {
            if (accessor.Dimensions != DimensionType.VEC3) throw new PackageFormatException($"{what} are {accessor.Dimensions}, not three-component vectors");
            // Tightly packed floats, the common case, are one block copy.
            if (accessor.Encoding == EncodingType.FLOAT && !accessor.Normalized && accessor.SourceBufferView.ByteStride is 0 or 12)
                return MemoryMarshal.Cast<byte, Vector3>(Slice(accessor, 12)).ToArray();
            return accessor.AsVector3Array().ToArray();
        }

        private static Vector2[] ReadVector2(Accessor accessor, string what)
        {
            if (accessor.Dimensions != DimensionType.VEC2) throw new PackageFormatException($"{what} are {accessor.Dimensions}, not two-component vectors");
            if (accessor.Encoding == EncodingType.FLOAT && !accessor.Normalized && accessor.SourceBufferView.ByteStride is 0 or 8)
                return MemoryMarshal.Cast<byte, Vector2>(Slice(accessor, 8)).ToArray();
            return accessor.AsVector2Array().ToArray();
        }

        private static int[] ReadIndices(Accessor? accessor, int vertexCount)
        {
            if (accessor is null)
            {
                var sequence = new int[vertexCount];
                for (int i = 0; i < sequence.Length; i++) sequence[i] = i;
                return sequence;
            }
            if (accessor.Dimensions != DimensionType.SCALAR) throw new PackageFormatException("triangle indices are not single numbers");
            int[] indices;
            if (accessor.Encoding == EncodingType.UNSIGNED_INT && accessor.SourceBufferView.ByteStride is 0 or 4)
                indices = MemoryMarshal.Cast<byte, int>(Slice(accessor, 4)).ToArray();
            else if (accessor.Encoding == EncodingType.UNSIGNED_SHORT && accessor.SourceBufferView.ByteStride is 0 or 2)
            {
                var shorts = MemoryMarshal.Cast<byte, ushort>(Slice(accessor, 2));
                indices = new int[shorts.Length];
                for (int i = 0; i < indices.Length; i++) indices[i] = shorts[i];
            }
            else
            {
                var source = accessor.AsIndicesArray();
                indices = new int[source.Count];
                for (int i = 0; i < indices.Length; i++) indices[i] = (int)source[i];
            }
            // The mesh checks every index against its vertices as it takes them.
            return indices;
        }

        private static ReadOnlySpan<byte> Slice(Accessor accessor, int elementSize) =>
            accessor.SourceBufferView.Content.AsSpan(accessor.ByteOffset, checked(accessor.Count * elementSize));
    }
}
