/*
 * Checks the mesh class, the built-in primitives and the way scene data describes meshes. The
 * first tests work on meshes in memory: winding, normals, bounds, and the rule that positions,
 * indices and texture coordinates must fit one another at each assignment. The later ones wrap
 * mesh JSON with Holder, load it through TestWorld and look at the mesh, at the dumped summary, or
 * at the line and problem of the SceneDataException. Expected line numbers depend on the exact
 * layout of the scene text built here.
 */
using System.Numerics;
using Partwise.Host.Data;
using Partwise.Host.Meshes;
using Partwise.Tests.Support;

namespace Partwise.Tests.Utils;

public class MeshTests
{
    /// <summary>
    /// The stretched sphere is here because its normals do not point along the lines from its
    /// centre, unlike those of a round one. The plane has a height of 0.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3> Shapes => new()
    {
        { PrimitiveShape.Box, new(1, 2, 3) },
        { PrimitiveShape.Sphere, new(1, 1, 1) },
        { PrimitiveShape.Sphere, new(2, 1, 0.5f) },
        { PrimitiveShape.Cylinder, new(1, 2, 1) },
        { PrimitiveShape.Plane, new(2, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_wind_every_triangle_towards_its_normals_and_fill_their_size(PrimitiveShape shape, Vector3 size)
    {
        var mesh = Primitives.Create(shape, size, segments: 12);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.TriangleSpan;
        Assert.Equal(v.Length, mesh.UvSpan.Length);
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the triangle faces, and its length
            // is twice the area. A length near zero means collapsed corners, as could happen at
            // the pole of a sphere, and would leave no direction to compare with the normals.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-6f, $"triangle {i / 3} has no area");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0, $"triangle {i / 3} faces away from its normals");
        }
        var expected = shape == PrimitiveShape.Plane ? size with { Y = 0 } : size;
        Assert.True(Vector3.Distance(expected, mesh.Bounds.Size) < 1e-5f, $"bounds {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-5f);
    }

    /// <summary>
    /// A largest component of 1 means that the normal lies along one axis. This needs separate
    /// vertices for each face: a corner shared by three faces would average to about 0.577 on each
    /// axis.
    /// </summary>
    [Fact]
    public void Recalculated_box_normals_point_outward_along_the_faces()
    {
        var mesh = Primitives.Create(PrimitiveShape.Box, new(1, 1, 1));
        mesh.RecalculateNormals();
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        for (int i = 0; i < v.Length; i++)
        {
            var axis = Vector3.Abs(n[i]);
            Assert.Equal(1f, MathF.Max(axis.X, MathF.Max(axis.Y, axis.Z)), 5);
            // The corners of a unit box lie at plus or minus 0.5 on each axis, so an outward
            // normal gives a dot product of 0.5 and an inward one -0.5.
            Assert.True(Vector3.Dot(n[i], v[i]) > 0.49f, $"vertex {i} at {v[i]} has normal {n[i]}");
        }
    }

    /// <summary>
    /// Positions come first because the indices and texture coordinates are checked against their
    /// count. Each refused assignment must change nothing, which the three checks at the end
    /// confirm.
    /// </summary>
    [Fact]
    public void Arrays_that_do_not_fit_are_refused_and_leave_the_mesh_as_it_was()
    {
        var mesh = new Mesh { Name = "m" };
        var early = Assert.ThrowsAny<ArgumentException>(() => mesh.Triangles = [0, 1, 2]);
        Assert.Contains("set the positions before the indices", early.Message);

        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        mesh.Triangles = [0, 1, 2];
        var past = Assert.ThrowsAny<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Contains("triangle index 3 is past the 3 vertices", past.Message);
        // Two positions would leave index 2 of the stored triangle without a vertex.
        Assert.ThrowsAny<ArgumentException>(() => mesh.Vertices = [Vector3.Zero, Vector3.UnitX]);
        var uv = Assert.ThrowsAny<ArgumentException>(() => mesh.Uv = [Vector2.Zero]);
        Assert.Contains("1 texture coordinates for 3 vertices", uv.Message);

        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Empty(mesh.Uv);
    }

    /// <summary>
    /// Both meshes hold the same quad of two triangles, one built from int indices and one from
    /// ushort. Triangles, the counts and the normals must not show which width is stored.
    /// </summary>
    [Fact]
    public void A_mesh_with_16_bit_indices_reads_as_one_with_32_bit_ones_and_keeps_its_checks()
    {
        Vector3[] quad = [Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX];
        var wide = Mesh.FromChecked("wide", quad, [0, 1, 2, 0, 2, 3], null, null, default);
        var narrow = Mesh.FromChecked("narrow", quad, new ushort[] { 0, 1, 2, 0, 2, 3 }, null, null, default);

        Assert.Equal(wide.Triangles, narrow.Triangles);
        Assert.Equal(2, narrow.TriangleCount);
        Assert.Equal(wide.NormalSpan.ToArray(), narrow.NormalSpan.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], narrow.ShortTriangleSpan.ToArray().Select(i => (int)i));
        // Index 3 still needs a fourth vertex.
        Assert.ThrowsAny<ArgumentException>(() => narrow.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        // New indices replace the 16-bit ones.
        narrow.Triangles = [2, 1, 0];
        // After the assignment the indices live in TriangleSpan and the short span is empty, so a
        // reader of the short span must expect it to have nothing.
        Assert.True(narrow.ShortTriangleSpan.IsEmpty);
        Assert.Equal([2, 1, 0], narrow.TriangleSpan.ToArray());
        Assert.Equal(1, narrow.TriangleCount);
    }

    private static string Holder(string mesh) => $$"""
        {
          "objects": [ { "id": "part", "components": [
            { "type": "MeshHolder", "fields": {
              "mesh": {{mesh}}
            } } ] } ]
        }
        """;

    [Fact]
    public void Scene_data_gives_a_mesh_inline_or_as_a_primitive_and_dumps_a_summary()
    {
        var inline = TestWorld.Load(Holder("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "triangles": [0,1,2], "uv": [[0,0],[0,1],[1,0]] }"""), out _);
        var mesh = inline.FindById("part")!.GetComponent<MeshHolder>()!.SharedMesh!;
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], mesh.Vertices);
        // The data gives no normals, so they come from the winding: (0,1,0) cross (1,0,0) is
        // (0,0,-1).
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);

        var box = TestWorld.Load(Holder("""{ "primitive": "box", "size": [2, 2, 2] }"""), out _);
        string dump = SceneDumper.ToJson(box);
        // Six faces with four corners of their own make 24 vertices, and two triangles per face
        // make 12. The dump gives these counts and the bounds in place of the vertex list.
        Assert.Contains("\"vertexCount\": 24", dump);
        Assert.Contains("\"triangleCount\": 12", dump);
        Assert.Contains("\"boundsMax\": [\n", dump);
        Assert.DoesNotContain("\"vertices\"", dump);
    }

    // "|" starts a new line of the scene file; the mesh's first line is line 4.
    [Theory]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0]],|"triangles": [0,1,2] }""", 5, "triangle index 2 is past the 2 vertices")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]],|"triangles": [0,1,2],|"uv": [[0,0]] }""", 6, "1 texture coordinates for 3 vertices")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]],|"triangles": [0,1] }""", 5, "not a multiple of three")]
    [InlineData("""{ "vertices": [|[0,0,0],|[0,0]],|"triangles": [] }""", 6, "expected a list of 3 numbers")]
    [InlineData("""{ "vertices": [[0,0,0]],|"triangles": [0.5] }""", 5, "expected a whole number")]
    [InlineData("""{ "triangles": [] }""", 4, "needs \"vertices\"")]
    [InlineData("""{ "vertices": [],"triangles": [],|"normals": [] }""", 5, "unknown key \"normals\"")]
    [InlineData("""{ "primitive": "cone" }""", 4, "one of box, sphere, cylinder, plane")]
    [InlineData("""{ "primitive": "Box" }""", 4, "one of box, sphere, cylinder, plane")]
    [InlineData("""{ "primitive": "box",|"size": [1,0,1] }""", 4, "sizes above zero")]
    [InlineData("""{ "primitive": "sphere",|"segments": 2 }""", 4, "2 segments")]
    [InlineData("""[1, 2, 3]""", 4, "a mesh is")]
    public void Bad_meshes_are_refused_with_the_line(string mesh, int line, string problem)
    {
        var e = Assert.Throws<SceneDataException>(() => TestWorld.Load(Holder(mesh.Replace("|", "\n")), out _));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// 60 spheres make 1,989,180 vertices, just under the limit of 2,000,000; 61 make 2,022,333.
    /// </summary>
    [Theory]
    [InlineData(60, true)]   // 60 × 33,153 vertices: within the scene's budget
    [InlineData(61, false)]  // one more: the mesh that goes beyond is refused at its line
    public void A_scene_s_meshes_have_a_vertex_budget(int spheres, bool loads)
    {
        string objects = string.Join(",\n", Enumerable.Range(0, spheres).Select(i =>
            $$"""{ "id": "s{{i}}", "components": [ { "type": "MeshHolder", "fields": { "mesh": { "primitive": "sphere", "segments": 256 } } } ] }"""));
        string scene = $"{{ \"objects\": [\n{objects}\n] }}";
        if (loads)
        {
            Assert.NotNull(TestWorld.Load(scene, out _).FindById($"s{spheres - 1}"));
            return;
        }
        var e = Assert.Throws<SceneDataException>(() => TestWorld.Load(scene, out _));
        Assert.Contains("more than 2,000,000 vertices, the most a scene may hold", e.Problem);
        Assert.InRange(e.Line, 2, spheres + 1);
    }
}
