/*
 * Feeds binary glTF files to GlbDecoder.Decode and checks both the assets that come out and the
 * way bad input is refused. Well-formed input comes from GlbWriter through Sample, from the
 * packages in the content folder and from DemoPackages. Layouts and faults the writer is not used
 * for are written as JSON by hand and wrapped by Glb, which adds the headers and, on request, a
 * zeroed binary chunk. Accepted files give a package whose assets are loaded by name; refused ones
 * must throw PackageFormatException, whose message the tests inspect.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Partwise.Host.Meshes;
using Partwise.Host.Packages;
using Partwise.Host.Packages.Demo;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed class GlbDecoderTests
{
    /// <summary>
    /// Used by all three sample nodes and as the expected geometry; the clone test relies on it
    /// having 24 vertices.
    /// </summary>
    private static readonly Mesh Cube = Shapes.Box("cube", new Vector3(0.2f, 0.1f, 0.4f));

    /// <summary>
    /// The bracket's position, rotation and scale differ on each axis, so swapped or dropped
    /// components show up in the assertions. Its inactive child checks that hierarchy and active
    /// state survive the round trip.
    /// </summary>
    private static byte[] Sample() => new GlbWriter()
        .Add(new PackageNode("Bracket")
        {
            Position = new Vector3(0.1f, 0.2f, 0.3f),
            Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            Scale = new Vector3(1, 2, 3),
            Mesh = Cube,
            Colour = new Rgba(0.2f, 0.4f, 0.6f),
            Tag = "Model_3",
            Layer = 8,
            Children = [new PackageNode("Hidden screw") { Mesh = Cube, Active = false, Position = new Vector3(0, 0, 1) }],
        })
        .Add(new PackageNode("Plate") { Mesh = Cube })
        .AddImage("label", Fixtures.Png())
        .ToBytes();

    [Fact]
    public void Root_nodes_become_templates_and_named_images_textures_in_file_order()
    {
        var package = GlbDecoder.Decode(Sample());
        Assert.Equal(["Bracket", "Plate", "label"], package.GetAllAssetNames());
        Assert.IsType<Texture>(package.LoadAsset("label"));
        // A child node is not an asset of its own; it is reached only through its root's
        // transform, as the last assertion of this test does.
        Assert.Null(package.LoadAsset("Hidden screw"));

        var bracket = Assert.IsType<SceneObject>(package.LoadAsset("Bracket"));
        Assert.True(bracket.IsTemplate);
        Assert.Equal(("Model_3", 8), (bracket.Tag, bracket.Layer));
        var t = bracket.Transform;
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), Fixtures.Round(t.LocalPosition));
        // A dot product near 1 allows for rounding. It also fixes the sign: the negated quaternion
        // is the same rotation but would give -1 and fail.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), t.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(1, 2, 3), Fixtures.Round(t.LocalScale));
        var holder = bracket.GetComponent<MeshHolder>()!;
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f), holder.Colour);
        Assert.False(t.Children[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Geometry_comes_back_as_written_with_its_faces_outward()
    {
        var mesh = ((SceneObject)GlbDecoder.Decode(Sample()).LoadAsset("Plate")!).GetComponent<MeshHolder>()!.SharedMesh!;
        Assert.Equal(Cube.Vertices, mesh.Vertices);
        Assert.Equal(Cube.Triangles, mesh.Triangles);
        var tri = mesh.Triangles;
        var v = mesh.Vertices;
        for (int i = 0; i < tri.Length; i += 3)
        {
            // The cross product of two edges gives the direction the winding faces. The box
            // surrounds the origin, so the sum of a triangle's corners points outward and a
            // positive dot product means that the face does too.
            var normal = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            Assert.True(Vector3.Dot(normal, v[tri[i]] + v[tri[i + 1]] + v[tri[i + 2]]) > 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Clones_share_mesh_data_and_outlive_either_unload()
    {
        // Both unload modes are tried in a fresh world: true also destroys the template, false
        // leaves it alive, and the clone with its shared mesh must survive either.
        foreach (bool discard in (bool[])[false, true])
        {
            using var world = TestWorld.Create(out _);
            var package = GlbDecoder.Decode(Sample());
            var template = (SceneObject)package.LoadAsset("Bracket")!;
            var clone = world.Instantiate(template);
            Assert.Same(template.GetComponent<MeshHolder>()!.SharedMesh, clone.GetComponent<MeshHolder>()!.SharedMesh);
            package.Unload(discard);
            Assert.True(clone.IsAlive);
            Assert.Equal("Model_3", clone.Tag);
            Assert.Equal(24, clone.GetComponent<MeshHolder>()!.SharedMesh!.VertexCount);
            Assert.Equal(!discard, template.IsAlive);
            // The package itself is unusable after both kinds of unload, even when its template
            // lives on.
            Assert.Throws<MissingObjectException>(() => package.GetAllAssetNames());
        }
    }

    /// <summary>
    /// One triangle stored the long way: positions and normals interleaved (stride 24), texture
    /// coordinates as normalised bytes, indices as bytes in an embedded base64 buffer.
    /// </summary>
    private static byte[] Interleaved(int lastIndex)
    {
        // Three vertices of 24 bytes take 72 bytes, three byte pairs of texture coordinates take
        // 6, and 2 unused bytes round the buffer up to 80.
        var bin = new byte[80];
        // Each run of six floats is a position followed by its normal: (0,0,1), (1,0,1) and
        // (0,2,1), all with the normal (0,0,1).
        float[] vertexData = [0, 0, 1, 0, 0, 1, 1, 0, 1, 0, 0, 1, 0, 2, 1, 0, 0, 1];
        Buffer.BlockCopy(vertexData, 0, bin, 0, 72);
        // Normalised bytes are divided by 255, so these pairs read as (1, 0), (0, 1) and (0.2,
        // 0.4).
        bin[72] = 255; bin[73] = 0; bin[74] = 0; bin[75] = 255; bin[76] = 51; bin[77] = 102;
        // The fourth byte only fills the declared length of 4; the accessor reads three indices.
        string indices = Convert.ToBase64String([0, 1, (byte)lastIndex, 0]);
        // Buffer 0 has no uri and therefore means the binary chunk, while buffer 1 carries its
        // bytes in a data URI. Positions and normals share view 0, the normals starting 12 bytes
        // in.
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Tri","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3}]}],
             "buffers":[{"byteLength":80},{"byteLength":4,"uri":"data:application/octet-stream;base64,{{indices}}"}],
             "bufferViews":[{"buffer":0,"byteLength":72,"byteStride":24},{"buffer":0,"byteOffset":72,"byteLength":6},{"buffer":1,"byteLength":4}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},
                          {"bufferView":0,"byteOffset":12,"componentType":5126,"count":3,"type":"VEC3"},
                          {"bufferView":1,"componentType":5121,"normalized":true,"count":3,"type":"VEC2"},
                          {"bufferView":2,"componentType":5121,"count":3,"type":"SCALAR"}]}
            """;
        // Glb puts the binary chunk last and leaves it zeroed, so the vertex data belongs in the
        // final 80 bytes.
        var bytes = Glb(json, bin.Length);
        bin.CopyTo(bytes, bytes.Length - bin.Length);
        return bytes;
    }

    [Fact]
    public void Strided_normalised_and_embedded_data_is_converted()
    {
        var mesh = ((SceneObject)GlbDecoder.Decode(Interleaved(lastIndex: 2)).LoadAsset("Tri")!).GetComponent<MeshHolder>()!.SharedMesh!;
        // glTF is right-handed and the decoder mirrors it along z: (0,0,1) becomes (0,0,-1).
        // Mirroring turns triangles inside out, so the indices 0, 1, 2 must come back as 0, 2, 1.
        Assert.Equal([new(0, 0, -1), new(1, 0, -1), new(0, 2, -1)], mesh.Vertices);
        Assert.Equal([new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)], mesh.Normals);
        Assert.Equal([new(1, 0), new(0, 1), new(0.2f, 0.4f)], mesh.Uv);
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.Equal(Bounds.FromMinMax(new(0, 0, -1), new(1, 2, -1)), mesh.Bounds);

        // With three vertices the valid indices are 0 to 2, so 3 is the smallest one that must be
        // refused.
        var e = Assert.Throws<PackageFormatException>(() => GlbDecoder.Decode(Interleaved(lastIndex: 3)));
        Assert.Contains("index 3 is past the 3 vertices", e.Message);
    }

    [Fact]
    public void Every_committed_package_reads_whole()
    {
        var files = Directory.GetFiles(Path.Combine(Repo.Content, "packages"), "*.glb");
        // Without this check an empty or misplaced folder would let the loop pass without reading
        // anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var package = GlbDecoder.Decode(File.ReadAllBytes(file));
            foreach (var name in package.GetAllAssetNames()) Assert.NotNull(package.LoadAsset(name));
        }
    }

    /// <summary>
    /// The cases are the three unsigned index widths, one, two and four bytes, each with the
    /// largest value it can hold, which glTF forbids as an index.
    /// </summary>
    [Theory]
    [InlineData(5121, 1, 255L)]
    [InlineData(5123, 2, 65535L)]
    [InlineData(5125, 4, 4294967295L)]
    public void An_index_holding_the_restart_value_is_refused_naming_its_accessor(int componentType, int size, long restart)
    {
        var positions = new byte[36];
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, 0, positions, 0, 36);
        var indices = new byte[3 * size];
        // Writes the restart value little-endian into the third index: at size 2 it fills bytes 4
        // and 5.
        for (int b = 0; b < size; b++) indices[2 * size + b] = (byte)(restart >> (8 * b));
        // Sets the low byte of the second index, so the indices read 0, 1, restart.
        indices[size] = 1;
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Tri","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":36,"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(positions)}}"},
                        {"byteLength":{{indices.Length}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(indices)}}"}],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":1,"byteLength":{{indices.Length}}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":{{componentType}},"count":3,"type":"SCALAR"}]}
            """;
        var e = Assert.Throws<PackageFormatException>(() => GlbDecoder.Decode(Glb(json)));
        Assert.Contains($"mesh 'mesh 0' indices: accessor 1 holds {restart}, the primitive-restart value", e.Message);
    }

    /// <summary>A glTF file around the given JSON, with an optional binary chunk.</summary>
    private static byte[] Glb(string json, int binaryLength = 0)
    {
        var text = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of four, as chunks must be aligned: 5 bytes become 8, and 8 stay
        // 8.
        int jsonLength = (text.Length + 3) / 4 * 4;
        // A 12-byte file header, then an 8-byte header before each chunk. The binary length is not
        // rounded, so callers must pass a multiple of four, as they do with 80 and 4.
        int total = 12 + 8 + jsonLength + (binaryLength > 0 ? 8 + binaryLength : 0);
        var bytes = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 0x4E4F534A);
        text.CopyTo(bytes, 20);
        // The padding has to be spaces, because the array's zero bytes would count as part of the
        // JSON and break its parsing.
        for (int i = 20 + text.Length; i < 20 + jsonLength; i++) bytes[i] = (byte)' ';
        if (binaryLength > 0)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20 + jsonLength), (uint)binaryLength);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24 + jsonLength), 0x004E4942);
        }
        return bytes;
    }

    /// <summary>
    /// Each node lists the next as its only child and the last is empty: a depth of 3 gives 0 to 1
    /// to 2. The decoder must reject a very deep chain with an error rather than exhaust the stack.
    /// </summary>
    private static string Chain(int depth) =>
        $$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{string.Join(",", Enumerable.Range(0, depth).Select(i => i + 1 < depth ? $$"""{"children":[{{i + 1}}]}""" : "{}"))}}]}""";

    /// <summary>
    /// The second value is a regular expression matched anywhere in the message, so the "|" in the
    /// cycle case accepts either wording.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":4,"uri":"../../../../etc/hostname"}]}""", "buffer 0 refers to an external file" },
        { """{"asset":{"version":"2.0"},"images":[{"uri":"https://127.0.0.1/x.png"}]}""", "image 0 refers to an external file" },
        { Chain(20_000), "nested more than 64 levels deep" },
        { """{"asset":{"version":"2.0"},"nodes":[{"children":[1]},{"children":[0]}]}""", "has two parents|parents form a cycle" },
        { """{"asset":{"version":"2.0"},"nodes":[{"children":[1]},{"children":[1]}]}""", "node 1 is its own child" },
        { """{"asset":{"version":"2.0"},"nodes":[{"children":[1]},{}, {"children":[1]}]}""", "node 1 has two parents" },
        { """{"asset":{"version":"2.0"},"nodes":[{"children":[7]}]}""", "index 7 is out of range" },
        { """{"asset":{"version":"2.0"},"scenes":[{"nodes":[1]}],"nodes":[{"children":[1]},{}]}""", "lists node 1, which is the child of another node" },
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":64}]}""", "buffer 0 declares 64 bytes, the binary chunk holds 0" },
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":4}],"bufferViews":[{"buffer":0,"byteLength":4}],"accessors":[{"bufferView":0,"componentType":5126,"count":2000000000,"type":"VEC3"}]}""", "reads past the end of buffer view 0" },
        { "[" + new string('[', 5000) + new string(']', 5000) + "]", "its JSON does not parse" },
        { "{", "its JSON does not parse" },
        { """{"asset":{"version":"2.0"},"extensionsRequired":["KHR_draco_mesh_compression"]}""", "requires the extension KHR_draco_mesh_compression" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_files_are_refused_before_the_reader_sees_them(string json, string reason)
    {
        // Only JSON with the text "byteLength":4 gets a four-byte binary chunk, enough to back its
        // buffer. The case declaring 64 bytes gets none, which is why its message says that the
        // chunk holds 0.
        var e = Assert.Throws<PackageFormatException>(() => GlbDecoder.Decode(Glb(json, binaryLength: json.Contains("\"byteLength\":4") ? 4 : 0)));
        Assert.Matches(reason, e.Message);
    }

    /// <summary>
    /// Leaves the JSON object open after a comma, so whatever is appended must add at least one
    /// property and the closing brace.
    /// </summary>
    private const string Valid = """{"asset":{"version":"2.0"},"scene":0,""";

    /// <summary>Each refusal names the value and where it is, never with the JSON reader's own text.</summary>
    public static TheoryData<string, string> WrongKinds => new()
    {
        { Valid + """ "scenes":[[0]]} """, "scene 0: scenes entry 0 is an array, not an object" },
        { Valid + """ "scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],"meshes":[{"primitives":[[0]]}]} """, "mesh 'mesh 0' primitive 0 is an array, not an object" },
        { Valid + """ "scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],"meshes":[{"primitives":{}}]} """, "mesh 0: primitives is an object, not a list" },
        { Valid + """ "scenes":[{"nodes":[0]}],"nodes":[{"mesh":[0]}]} """, "node 'node 0': mesh is an array, not a whole number" },
        { Valid + """ "scenes":[{"nodes":[0]}],"nodes":[{"name":"\ud800"}]} """, "node 0: name is not valid text" },
        { Valid + """ "scenes":[{"nodes":[0]}],"nodes":[{"extras":{"tag":["Model"]}}]} """, "node 'node 0': extras tag is an array, not text" },
        { """{"asset":{"version":"2.0"},"accessors":[[5126]]}""", "accessor 0 is an array, not an object" },
        { """{"asset":{"version":"2.0"},"buffers":[7]}""", "buffer 0 is the number 7, not an object" },
        // What the checks let through and the reader refuses: a stride it cannot use, an accessor of the wrong shape.
        { EmptyMesh(""" "byteStride":"12" """, "VEC3"), "mesh 'mesh 0' positions: byteStride is text, not a whole number" },
        { EmptyMesh(""" "byteStride":256 """, "VEC3"), "mesh 'mesh 0' positions: buffer view 0 lies outside its buffer" },
        { EmptyMesh(""" "byteStride":12 """, "VEC2"), "mesh 'mesh 0' positions are VEC2, not 3-component vectors" },
    };

    /// <summary>A node with a mesh of no vertices, its positions read through a view with the given extra property.</summary>
    private static string EmptyMesh(string view, string type) => Valid + $$$"""
        "scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],"meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
        "buffers":[{"byteLength":0}],"bufferViews":[{"buffer":0,"byteLength":0,{{{view}}}}],
        "accessors":[{"bufferView":0,"componentType":5126,"count":0,"type":"{{{type}}}"}]}
        """;

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Values_of_the_wrong_kind_are_refused_by_name_and_place(string json, string reason)
    {
        // The whole message is compared, not a fragment, and no inner exception may be attached
        // that would carry the JSON reader's text along.
        var e = Assert.Throws<PackageFormatException>(() => GlbDecoder.Decode(Glb(json)));
        Assert.Equal(reason, e.Message);
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void Mutated_and_truncated_files_always_end_in_a_clean_error()
    {
        var original = DemoPackages.Build().First(p => p.File == "enclosure-core.glb").Bytes;
        // The fixed seed repeats the same mutations on each run, so a failing round can be
        // reproduced.
        var random = new Random(20251223);
        int decoded = 0;
        // Of every four rounds, the first cuts the file short, the third changes bytes within the
        // first 2000, and the second and fourth change bytes anywhere.
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes;
            // The length runs from 0 to one less than the whole, so empty input can occur but the
            // intact file cannot.
            if (round % 4 == 0)
                bytes = original[..random.Next(original.Length)];
            else
            {
                bytes = (byte[])original.Clone();
                int flips = 1 + random.Next(8);
                // Half the mutations land in the JSON, where they change structure rather than values.
                int limit = round % 2 == 0 ? Math.Min(bytes.Length, 2000) : bytes.Length;
                // An offset may be picked twice or given the value it already had, so some mutated
                // files stay decodable.
                for (int i = 0; i < flips; i++) bytes[random.Next(limit)] = (byte)random.Next(256);
            }
            try
            {
                // Loading the assets sits inside the try too, so damage found only then is held to
                // the same rule. Any exception other than PackageFormatException escapes and fails
                // the test.
                var package = GlbDecoder.Decode(bytes);
                foreach (string name in package.GetAllAssetNames()) package.LoadAsset(name);
                decoded++;
            }
            catch (PackageFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.DoesNotContain('\n', e.Message);
            }
        }
        // At least one file must decode and at least one must be refused, otherwise the rounds
        // would have exercised only one of the two outcomes.
        Assert.InRange(decoded, 1, 2999);
    }
}
