using System.Numerics;
using Partwise.Desktop.Rendering;

namespace Partwise.Tests.Window;

public sealed class MeshChunksTests
{
    /// <summary>A strip of separate triangles, so every triangle brings three new vertices.</summary>
    private static (Vector3[] Positions, int[] Triangles) Strip(int triangles)
    {
        var positions = new Vector3[triangles * 3];
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i, i % 3, 0);
        return (positions, Enumerable.Range(0, positions.Length).ToArray());
    }

    [Theory]
    [InlineData(10, 65_535, 1)]
    [InlineData(21_845, 65_535, 1)]  // 65,535 vertices: exactly one piece
    [InlineData(21_846, 65_535, 2)]  // one triangle more: a second piece
    [InlineData(30_000, 65_535, 2)]
    [InlineData(7, 6, 4)]            // a small limit: two triangles per piece
    public void Splits_whole_triangles_into_pieces_that_16_bit_indices_reach(int triangleCount, int maxVertices, int expectedPieces)
    {
        var (positions, triangles) = Strip(triangleCount);
        var pieces = MeshChunks.Split(positions, [], [], triangles, maxVertices);

        Assert.Equal(expectedPieces, pieces.Count);
        var drawn = new List<Vector3>();
        foreach (var piece in pieces)
        {
            Assert.InRange(piece.Positions.Length, 1, maxVertices);
            Assert.Equal(piece.Positions.Length, piece.Normals.Length);
            Assert.All(piece.Indices, i => Assert.InRange(i, 0, piece.Positions.Length - 1));
            drawn.AddRange(piece.Indices.Select(i => piece.Positions[i]));
        }
        // Every triangle comes out whole and in order.
        Assert.Equal(triangles.Select(i => positions[i]), drawn);
    }

    [Fact]
    public void Shared_vertices_stay_shared_within_a_piece_and_texture_coordinates_follow_them()
    {
        Vector3[] quad = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        var piece = Assert.Single(MeshChunks.Split(quad, [], uv, [0, 1, 2, 0, 2, 3]));

        Assert.Equal(4, piece.Positions.Length);
        Assert.Equal(uv, piece.Uv);
        // Normals computed from clockwise front faces point to −Z, towards a viewer in front.
        Assert.All(piece.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void A_mesh_that_16_bit_indices_reach_goes_up_whole_with_its_indices_as_they_are()
    {
        // Vertex 4 is used by no triangle; the one piece keeps it, so the indices need no map.
        Vector3[] positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(5, 5, 5)];
        int[] triangles = [3, 2, 0, 0, 2, 1];
        var piece = Assert.Single(MeshChunks.Split(positions, [], [], triangles));

        Assert.Equal(positions, piece.Positions);
        Assert.Equal(triangles.Select(i => (ushort)i), piece.Indices);
        Assert.Null(piece.Uv);
    }

    [Theory]
    [InlineData(new[] { 2, 0, 1, 1, 0, 2 }, 3, true)]
    [InlineData(new[] { 65_535, 0, 1 }, 65_536, true)]
    [InlineData(new[] { 0, 1, 3 }, 3, false)]       // one past the last vertex
    [InlineData(new[] { 0, -1, 2 }, 3, false)]      // negative: would wrap to 65,535
    [InlineData(new[] { 0, 65_536, 2 }, 65_536, false)]
    public void Narrows_indices_to_16_bits_only_when_every_one_is_below_the_vertex_count(int[] indices, int vertexCount, bool fits)
    {
        var narrowed = new ushort[indices.Length];
        Assert.Equal(fits, MeshChunks.TryNarrow(indices, vertexCount, narrowed));
        if (fits) Assert.Equal(indices.Select(i => (ushort)i), narrowed);
    }

    [Fact]
    public void Refuses_to_narrow_for_more_vertices_than_16_bit_indices_reach() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshChunks.TryNarrow([0, 1, 2], 65_537, new ushort[3]));

    [Fact]
    public void An_empty_mesh_has_no_pieces() => Assert.Empty(MeshChunks.Split([], [], [], []));
}
