/*
 * Turns GLB bytes into scene-object templates and textures. Decode splits the container, checks
 * its JSON, and hands tables, mesh descriptions and accessors to a Builder made for that one call.
 * The Builder walks the scene's roots recursively, attaching meshes as it goes, and then adds the
 * images. Its dictionaries let nodes, meshes and primitives that refer to the same data share the
 * decoded arrays. The JSON document is disposed when Decode returns, so everything must be built
 * before then.
 */
using System.Numerics;
using System.Text.Json;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Mesh = Partwise.Host.Meshes.Mesh;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// Decodes a binary glTF 2.0 file into an <see cref="AssetPackage"/>: the default scene's root
/// nodes become scene-object templates, named images become textures. Any fault in the bytes
/// ends as a <see cref="PackageFormatException"/>; the file is only ever read from memory, so
/// nothing in it can make the reader open a file or an address.
/// </summary>
public static class GlbDecoder
{
    /// <summary>Decodes a package; throws <see cref="PackageFormatException"/> for bytes that are not one.</summary>
    public static AssetPackage Decode(byte[] bytes) => Decode(new ArraySegment<byte>(bytes));

    /// <inheritdoc cref="Decode(byte[])"/>
    public static AssetPackage Decode(ArraySegment<byte> bytes)
    {
        // Every check names what is wrong and where. Should some fault still slip past them, it
        // ends as a refusal too, with the original kept as the inner exception (the fuzz tests
        // fail on any such refusal).
        try
        {
            var container = GlbContainer.Read(bytes);
            using var document = GltfJsonCheck.Parse(container.Json);
            // The layout found here is what the census and the accessors work from, so this check
            // has to precede both.
            var layout = GltfJsonCheck.Run(document.RootElement, container.BinaryLength);
            // Vertex data is read straight from the file's bytes, never copied whole first.
            var tables = new GltfTables(document.RootElement);
            var meshes = new GltfMeshes(tables);
            // Runs before the Builder starts, so a refusal here comes before the accessors read
            // any vertex data.
            GltfCensus.Check(tables, meshes, layout, bytes.Count);
            return new Builder(tables, meshes, new GltfAccessors(tables, layout, container.Binary)).Build();
        }
        catch (PackageFormatException) { throw; }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Refusals are rethrown by the clause above, which must stay first or their messages
            // would be wrapped again. The filter lets cancellation pass unchanged.
            throw new PackageFormatException($"it could not be read ({e.GetType().Name}: {GltfJson.OneLine(e.Message)})", e);
        }
    }

    /// <summary>
    /// One primitive ready to attach. The colours sit beside the mesh, not in it, so primitives
    /// that differ only in material can share one Mesh.
    /// </summary>
    private readonly record struct MeshPart(Mesh Mesh, Rgba Colour, Rgba Emission);

    private sealed class Builder(GltfTables tables, GltfMeshes meshes, GltfAccessors accessors)
    {
        private readonly Dictionary<int, List<MeshPart>> _meshParts = [];
        /// <summary>
        /// Keyed by mesh name and geometry: the same accessors under two names give two Mesh
        /// objects, because the name belongs to the mesh.
        /// </summary>
        private readonly Dictionary<(string, (int, int, int, int)), Mesh> _meshes = [];
        /// <summary>
        /// Normals worked out for primitives that carry none. They depend on positions and indices
        /// alone, so meshes that differ in name or texture coordinates share one array.
        /// </summary>
        private readonly Dictionary<(int Positions, int Indices), Vector3[]> _computedNormals = [];
        private readonly Dictionary<int, int[]> _sequences = [];
        /// <summary>
        /// Raised before each use, so the first object is "asset-1" and a parent's id comes before
        /// those of its children.
        /// </summary>
        private int _nextId;

        /// <summary>
        /// Templates come first, in the order of the scene's roots, followed by the images that
        /// have a name.
        /// </summary>
        public AssetPackage Build()
        {
            var assets = new List<(string, object)>();
            foreach (int root in tables.SceneRoots())
            {
                var template = BuildObject(root, depth: 0);
                assets.Add((template.Name, template));
            }
            var images = tables.List("images");
            for (int i = 0; i < images.Length; i++)
                if (Image(images[i], i) is { } texture) assets.Add((texture.Name, texture));
            return new AssetPackage(assets);
        }

        /// <summary>
        /// Builds a node and its subtree depth first, the root at depth 0. The depth limit bounds
        /// the recursion, which a long chain of children would otherwise drive as deep as the file
        /// asks.
        /// </summary>
        private SceneObject BuildObject(int index, int depth)
        {
            if (depth > GltfJsonCheck.MaxNodeDepth) throw new PackageFormatException($"node {index} is nested too deep");
            var node = tables.Item("nodes", index, $"node {index}");
            // A missing or empty name becomes the node's index, such as "node 7", so an object
            // never has an empty name.
            string name = GltfJson.Text(node, "name"u8, $"node {index}") is { Length: > 0 } n ? n : $"node {index}";
            var o = new SceneObject(name, $"asset-{++_nextId}");
            SetPose(o.Transform, node, $"node '{name}'");
            if (node.TryGetProperty("extras"u8, out var extras)) ApplyExtras(o, extras, name);
            // The default of -1 stands for no mesh. Attaching before the children are built puts
            // the objects for extra primitives ahead of the node's own children.
            if (GltfJson.Int(node, "mesh"u8, -1, $"node '{name}'") is >= 0 and var mesh) AttachMesh(o, mesh);
            // The pre-check found children a list of node indices in range.
            if (node.TryGetProperty("children"u8, out var children))
                foreach (var child in children.EnumerateArray())
                    o.Transform.LinkChild(BuildObject(child.GetInt32(), depth + 1).Transform);
            return o;
        }

        private static void SetPose(Transform t, JsonElement node, string what)
        {
            Vector3 position, scale;
            Quaternion rotation;
            // A matrix takes precedence: when one is present, translation, rotation and scale are
            // not read.
            if (node.TryGetProperty("matrix"u8, out _))
            {
                // Column-major in the file, which read in order is the row-vector layout here.
                Span<float> m = stackalloc float[16];
                GltfJson.Floats(node, "matrix"u8, m, what);
                // Elements 12 to 14 land in the fourth row, where System.Numerics keeps the
                // translation.
                var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                if (!Matrix4x4.Decompose(matrix, out scale, out rotation, out position))
                    throw new PackageFormatException($"{what}: its matrix is not a position, rotation and scale");
            }
            else
            {
                position = GltfJson.Vector3(node, "translation"u8, Vector3.Zero, what);
                var r = GltfJson.Vector4(node, "rotation"u8, Vector4.UnitW, what);
                // Normalising a zero quaternion would divide by zero and give NaN, so it becomes
                // the identity.
                rotation = r.LengthSquared() > 0 ? Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W)) : Quaternion.Identity;
                scale = GltfJson.Vector3(node, "scale"u8, Vector3.One, what);
            }
            // Mirroring follows decomposition, so both ways of giving a pose are converted alike.
            // Scale stays as it is, since flipping an axis does not change the size along it.
            t.LocalPosition = GltfAxes.Mirror(position);
            t.LocalRotation = GltfAxes.Mirror(rotation);
            t.LocalScale = scale;
            // A squared length is not finite if a component is NaN or infinite, and also if its
            // square overflows a float: 1e20 is refused, although it is finite itself.
            if (!float.IsFinite(t.LocalPosition.LengthSquared()) || !float.IsFinite(t.LocalScale.LengthSquared()))
                throw new PackageFormatException($"{what}: its transform is not finite");
        }

        /// <summary>
        /// The custom properties a package's nodes carry. Blender has no true/false property and
        /// stores numbers as floats unless told otherwise, so "active" may come as 0 or 1 and
        /// "layer" as a whole number written with a fraction (9.0).
        /// </summary>
        private static void ApplyExtras(SceneObject o, JsonElement fields, string name)
        {
            // Extras that are not an object are ignored, but a known property of the wrong kind is
            // refused. Absent properties leave the new object's own values in place.
            if (fields.ValueKind != JsonValueKind.Object) return;
            if (fields.TryGetProperty("tag"u8, out var tag))
                o.Tag = tag.ValueKind == JsonValueKind.String ? GltfJson.String(tag, $"node '{name}': extras tag") : throw new PackageFormatException($"node '{name}': extras tag is {GltfJson.Kind(tag)}, not text");
            // 9 and 9.0 both give layer 9; 9.5, 32, -1 and text are refused.
            if (fields.TryGetProperty("layer"u8, out var layer))
                o.Layer = WholeNumber(layer) is { } l and >= 0 and <= 31
                    ? (int)l : throw new PackageFormatException($"node '{name}': extras layer is {GltfJson.Kind(layer)}, not a layer number from 0 to 31");
            if (fields.TryGetProperty("active"u8, out var active))
                o.SetActive(active.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => WholeNumber(active) switch
                    {
                        1 => true,
                        0 => false,
                        _ => throw new PackageFormatException($"node '{name}': extras active is {GltfJson.Kind(active)}, not true or false (or 1 or 0)"),
                    },
                });
        }

        /// <summary>
        /// Null for anything but a number without a fraction. The kind is tested first because
        /// TryGetDouble throws on an element that is not a number.
        /// </summary>
        private static double? WholeNumber(JsonElement value) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsInteger(d) ? d : null;

        /// <summary>
        /// The first primitive goes on the object itself. A mesh with three primitives on "body"
        /// adds the children "body part 2" and "body part 3".
        /// </summary>
        private void AttachMesh(SceneObject o, int mesh)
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

        /// <summary>
        /// One part for each primitive, in file order. Nodes that use the same mesh index receive
        /// the same list, so callers must not change it.
        /// </summary>
        private List<MeshPart> MeshParts(int index)
        {
            if (_meshParts.TryGetValue(index, out var known)) return known;
            var mesh = meshes[index];
            var parts = new List<MeshPart>(mesh.Primitives.Length);
            foreach (var primitive in mesh.Primitives)
            {
                var (colour, emission) = Colours(primitive.Material);
                parts.Add(new(SharedMesh(mesh.Name, primitive), colour, emission));
            }
            _meshParts[index] = parts;
            return parts;
        }

        /// <summary>
        /// A negative index means the primitive has no material and gives white without emission.
        /// Absent factors give the same colours, and emission takes alpha 1 because the file holds
        /// just three components for it.
        /// </summary>
        private (Rgba Colour, Rgba Emission) Colours(int index)
        {
            if (index < 0) return (Rgba.White, Rgba.Black);
            string what = $"material {index}";
            var material = tables.Item("materials", index, what);
            var baseColour = Vector4.One;
            if (material.TryGetProperty("pbrMetallicRoughness"u8, out var pbr) && pbr.ValueKind == JsonValueKind.Object)
                baseColour = GltfJson.Vector4(pbr, "baseColorFactor"u8, Vector4.One, what);
            var emissive = GltfJson.Vector3(material, "emissiveFactor"u8, Vector3.Zero, what);
            return (new Rgba(baseColour.X, baseColour.Y, baseColour.Z, baseColour.W), new Rgba(emissive.X, emissive.Y, emissive.Z, 1f));
        }

        /// <summary>One mesh for each geometry of a mesh name, its arrays shared with every other mesh that reads the same accessors.</summary>
        private Mesh SharedMesh(string name, GltfPrimitive p)
        {
            // Material is not part of the key; MeshParts keeps the colours separately.
            if (_meshes.TryGetValue((name, p.Geometry), out var known)) return known;
            var vertices = accessors.Vector3s(p.Positions, $"mesh '{name}' positions", out var bounds, withBounds: true);
            Vector3[]? normals = p.Normals >= 0 ? PerVertex(accessors.Vector3s(p.Normals, $"mesh '{name}' normals", out _), vertices.Length, name, "normals") : null;
            Vector2[]? uv = p.Uv >= 0 ? PerVertex(accessors.Vector2s(p.Uv, $"mesh '{name}' texture coordinates"), vertices.Length, name, "texture coordinates") : null;
            string what = $"mesh '{name}' indices";
            // A null from ShortIndices drops through to the int path below, which also serves
            // primitives without indices.
            if (p.Indices >= 0 && accessors.ShortIndices(p.Indices, vertices.Length, what) is { } shorts)
            {
                WholeTriangles(shorts.Length, name);
                // TryGetValue writes into normals: a hit supplies the shared array, a miss leaves
                // null and the array is computed and stored for the next mesh.
                if (normals is null && !_computedNormals.TryGetValue((p.Positions, p.Indices), out normals))
                    _computedNormals[(p.Positions, p.Indices)] = normals = Mesh.ComputeNormals<ushort>(vertices, shorts);
                return _meshes[(name, p.Geometry)] = Mesh.FromChecked(name, vertices, shorts, uv, normals, bounds);
            }
            // The winding must be final before normals are computed from it, because the order of
            // a triangle's corners decides which way its normal points. Sequence therefore returns
            // its indices already reversed.
            int[] triangles = p.Indices >= 0 ? accessors.Indices(p.Indices, vertices.Length, what) : Sequence(vertices.Length);
            WholeTriangles(triangles.Length, name);
            if (normals is null && !_computedNormals.TryGetValue((p.Positions, p.Indices), out normals))
                _computedNormals[(p.Positions, p.Indices)] = normals = Mesh.ComputeNormals<int>(vertices, triangles);
            // By now normals and texture coordinates match the vertex count and the index count is
            // a multiple of three.
            return _meshes[(name, p.Geometry)] = Mesh.FromChecked(name, vertices, triangles, uv, normals, bounds);
        }

        /// <summary>
        /// Seven indices are refused; zero passes as an empty mesh.
        /// </summary>
        private static void WholeTriangles(int indices, string name)
        {
            if (indices % 3 != 0) throw new PackageFormatException($"mesh '{name}': {indices} indices do not make whole triangles");
        }

        /// <summary>
        /// Hands back the same array when its count matches, so sharing is kept; 23 normals for 24
        /// vertices are refused.
        /// </summary>
        private static T[] PerVertex<T>(T[] values, int vertexCount, string name, string what) =>
            values.Length == vertexCount ? values : throw new PackageFormatException($"mesh '{name}': {values.Length} {what} for {vertexCount} vertices");

        /// <summary>Unindexed triangles: consecutive vertices, their winding reversed for the mirrored axis.</summary>
        private int[] Sequence(int vertexCount)
        {
            // Meshes with equal vertex counts share this array, so it must not be changed once
            // returned.
            if (_sequences.TryGetValue(vertexCount, out var known)) return known;
            var sequence = _sequences[vertexCount] = new int[vertexCount];
            for (int i = 0; i < sequence.Length; i++) sequence[i] = i;
            GltfAxes.ReverseWinding(sequence);
            return sequence;
        }

        /// <summary>
        /// Null for an image without a name, which Build then skips. An embedded URI is preferred
        /// over a buffer view, and a declared mimeType over the media type in the URI.
        /// </summary>
        private Texture? Image(JsonElement image, int index)
        {
            string what = $"image {index}";
            if (image.ValueKind != JsonValueKind.Object || GltfJson.Text(image, "name"u8, what) is not { Length: > 0 } name) return null;
            byte[] content;
            string? declared = GltfJson.Text(image, "mimeType"u8, what);
            if (GltfJson.Text(image, "uri"u8, what) is { } uri)
            {
                var data = DataUri.Decode(uri, what);
                (content, declared) = (data.Bytes, declared ?? data.MediaType);
            }
            else content = accessors.ViewBytes(GltfJson.Int(image, "bufferView"u8, -1, what), what);
            // The leading bytes outrank the declaration: PNG data declared as "image/jpeg" becomes
            // "image/png".
            return new Texture(name, MediaType(content, declared), content);
        }

        /// <summary>The media type the bytes show, falling back to the declared one.</summary>
        private static string MediaType(ReadOnlySpan<byte> content, string? declared) =>
            content.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? "image/png"
            : content.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
            : string.IsNullOrEmpty(declared) ? "application/octet-stream" : declared;
    }
}
