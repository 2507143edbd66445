using System.Numerics;
using System.Runtime.InteropServices;
using Mesh = Partwise.Host.Meshes.Mesh;
using NativeMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The scene's meshes on the graphics card: each uploaded once and again only when its version
/// changes; meshes no object has drawn for a while are released.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int ReleaseAfterUnusedFrames = 600;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private int _frame;

    private sealed class Entry(int version, NativeMesh[] pieces)
    {
        public int Version = version;
        public NativeMesh[] Pieces = pieces;
        public int LastUsed;
    }

    /// <summary>The uploaded pieces of a mesh, uploading it first when it is new or changed.</summary>
    public NativeMesh[] Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(mesh.Version, Upload(mesh));
            _entries[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            Unload(entry.Pieces);
            entry.Pieces = Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsed = _frame;
        return entry.Pieces;
    }

    /// <summary>Call once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsed > ReleaseAfterUnusedFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Unload(_entries[mesh].Pieces);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    private static NativeMesh[] Upload(Mesh mesh)
    {
        if (UploadWhole(mesh) is { } whole) return [whole];
        var chunks = MeshChunks.Split(mesh.VertexSpan, mesh.NormalSpan, mesh.UvSpan, mesh.TriangleSpan);
        var pieces = new NativeMesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) pieces[i] = Upload(chunks[i]);
        return pieces;
    }

    /// <summary>
    /// A mesh that 16-bit indices reach as it is goes up without a vertex map or copies of its
    /// own: its arrays go straight into the library's memory, 32-bit indices narrowed on the way.
    /// Nothing when it needs the general split.
    /// </summary>
    private static unsafe NativeMesh? UploadWhole(Mesh mesh)
    {
        var positions = mesh.VertexSpan;
        // A mesh's indices make whole triangles.
        int count = mesh.TriangleCount * 3;
        if (positions.Length is 0 || positions.Length > MeshChunks.MaxVertices || count == 0) return null;
        ushort* indices;
        // A decoded package's 16-bit indices go as they are: checked against the vertices already.
        if (mesh.ShortTriangleSpan.Length == count) indices = (ushort*)Copy(mesh.ShortTriangleSpan);
        else
        {
            indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            if (!MeshChunks.TryNarrow(mesh.TriangleSpan, positions.Length, new Span<ushort>(indices, count)))
            {
                Raylib.MemFree(indices);
                return null;
            }
        }
        var normals = mesh.NormalSpan.Length == positions.Length ? mesh.NormalSpan : MeshChunks.ComputeNormals(positions, mesh.TriangleSpan);
        var native = new NativeMesh
        {
            VertexCount = positions.Length,
            TriangleCount = count / 3,
            Vertices = (float*)Copy(positions),
            Normals = (float*)Copy(normals),
            Indices = indices,
        };
        if (mesh.UvSpan.Length == positions.Length) native.TexCoords = (float*)Copy(mesh.UvSpan);
        Raylib.UploadMesh(ref native, false);
        return native;
    }

    private static unsafe NativeMesh Upload(MeshChunk chunk)
    {
        // Allocated through the window library so that unloading the mesh frees them with its own allocator.
        var native = new NativeMesh
        {
            VertexCount = chunk.Positions.Length,
            TriangleCount = chunk.Indices.Length / 3,
            Vertices = (float*)Copy<Vector3>(chunk.Positions),
            Normals = (float*)Copy<Vector3>(chunk.Normals),
            Indices = (ushort*)Copy<ushort>(chunk.Indices),
        };
        if (chunk.Uv is { } uv) native.TexCoords = (float*)Copy<Vector2>(uv);
        Raylib.UploadMesh(ref native, false);
        return native;
    }

    private static unsafe void* Copy<T>(ReadOnlySpan<T> source) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(source);
        void* target = Raylib.MemAlloc((uint)bytes.Length);
        bytes.CopyTo(new Span<byte>(target, bytes.Length));
        return target;
    }

    private static void Unload(NativeMesh[] pieces)
    {
        foreach (var piece in pieces) Raylib.UnloadMesh(piece);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry.Pieces);
        _entries.Clear();
    }
}
