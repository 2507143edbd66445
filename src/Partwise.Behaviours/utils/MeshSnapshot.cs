using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Utils;

/// <summary>
/// Keeps a copy of its object's mesh in stored arrays. While the scene is authored, the first
/// frame takes the copy once; every later creation rebuilds the mesh from the arrays and puts it
/// on the holder, so the object no longer depends on the mesh it was first given.
/// </summary>
[RequiresComponent(typeof(MeshHolder))]
[RunsWhileAuthoring]
public abstract class MeshSnapshot : Behaviour
{
    [Stored] private Vector2[]? uv;
    [Stored] private Vector3[]? verticies;
    [Stored] private int[]? triangles;
    [Stored] private bool serialized;

    protected override void OnCreate()
    {
        if (!serialized) return;
        var holder = SceneObject.GetComponent<MeshHolder>();
        var mesh = Rebuild();
        holder!.SharedMesh = mesh;
    }

    protected override void OnFirstFrame()
    {
        if (!serialized) Serialize();
    }

    /// <summary>Copies the holder's shared mesh (the mesh itself, not a copy of it) into the stored arrays.</summary>
    public void Serialize()
    {
        var mesh = SceneObject.GetComponent<MeshHolder>()!.SharedMesh!;
        uv = mesh.Uv;
        verticies = mesh.Vertices;
        triangles = mesh.Triangles;
        serialized = true;
    }

    /// <summary>A new mesh from the stored arrays, positions before indices; the holder is left alone.</summary>
    public Mesh Rebuild()
    {
        var mesh = new Mesh();
        mesh.Vertices = verticies!;
        mesh.Triangles = triangles!;
        mesh.Uv = uv!;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

public sealed class SerializeMesh : MeshSnapshot;

public sealed class SerializeMesh_ : MeshSnapshot;

public sealed class tesserisSerializeMesh : MeshSnapshot;

public sealed class triaSerializeMesh : MeshSnapshot;
