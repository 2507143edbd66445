using System.Numerics;
using System.Runtime.CompilerServices;
using Partwise.Host.Meshes;

namespace Partwise.Desktop.Rendering;

/// <summary>One drawable piece of a mesh: at most 65,535 vertices, so its indices fit in 16 bits.</summary>
internal sealed record MeshChunk(Vector3[] Positions, Vector3[] Normals, Vector2[]? Uv, ushort[] Indices);

/// <summary>Splits a mesh into pieces that 16-bit indices can address.</summary>
internal static class MeshChunks
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// The pieces of a mesh, each triangle whole in one piece; a mesh of at most
    /// <paramref name="maxVertices"/> vertices is one piece that keeps all its vertices. Normals missing or not one per
    /// vertex are computed from the triangles; texture coordinates are kept when there is one per vertex.
    /// </summary>
    public static List<MeshChunk> Split(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles, int maxVertices = MaxVertices)
    {
        var result = new List<MeshChunk>();
        if (positions.Length == 0 || triangles.Length < 3) return result;
        Vector3[] n = normals.Length == positions.Length ? normals.ToArray() : ComputeNormals(positions, triangles);
        bool hasUv = uv.Length == positions.Length;
        int whole = triangles.Length - triangles.Length % 3;
        // A mesh that 16-bit indices already reach goes up as it is, without a vertex map.
        var indices = positions.Length <= maxVertices ? new ushort[whole] : null;
        if (indices is not null && TryNarrow(triangles[..whole], positions.Length, indices))
        {
            result.Add(new MeshChunk(positions.ToArray(), n, hasUv ? uv.ToArray() : null, indices));
            return result;
        }

        var remap = new Dictionary<int, ushort>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tex = new List<Vector2>();
        var idx = new List<ushort>();
        for (int i = 0; i < whole; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!remap.ContainsKey(triangles[i + k])) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[i + k];
                if (!remap.TryGetValue(v, out ushort local))
                {
                    local = (ushort)pos.Count;
                    remap[v] = local;
                    pos.Add(positions[v]);
                    nor.Add(n[v]);
                    if (hasUv) tex.Add(uv[v]);
                }
                idx.Add(local);
            }
        }
        Flush();
        return result;

        void Flush()
        {
            if (idx.Count == 0) return;
            result.Add(new MeshChunk([.. pos], [.. nor], hasUv ? [.. tex] : null, [.. idx]));
            remap.Clear(); pos.Clear(); nor.Clear(); tex.Clear(); idx.Clear();
        }
    }

    /// <summary>
    /// Indices as 16-bit ones, in one pass; false when one is not below <paramref name="vertexCount"/>
    /// (at most 65,536 vertices, so every index that is fits), the target then partly written.
    /// </summary>
    // Runs on the first frames with new meshes, before tiered compilation would have optimised it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryNarrow(ReadOnlySpan<int> indices, int vertexCount, Span<ushort> into)
    {
        if (vertexCount > MaxVertices + 1) throw new ArgumentOutOfRangeException(nameof(vertexCount), $"{vertexCount} vertices are more than 16-bit indices reach");
        into = into[..indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount) return false;
            into[i] = (ushort)indices[i];
        }
        return true;
    }

    /// <summary>Normals from the triangles, the way the host's meshes compute them, without touching the mesh itself.</summary>
    public static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles) =>
        Mesh.Create("normals", positions.ToArray(), triangles[..(triangles.Length - triangles.Length % 3)].ToArray()).Normals;
}
