using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Host.Physics;

/// <summary>The shape of a collider.</summary>
public enum ColliderShape
{
    /// <summary>A box, turned and scaled with its object.</summary>
    Box,

    /// <summary>A ball whose diameter is the largest side of the collider's size.</summary>
    Sphere,
}

/// <summary>
/// A shape that ray casts can hit. Without a size of its own it takes the bounds of its object's
/// mesh (read at each cast, so a mesh attached later counts), or a unit box when the object has no
/// mesh. Size and center are in the object's own units.
/// </summary>
public sealed class Collider : PhysicsComponent
{
    private Vector3? _size;
    private Matrix4x4 _worldToLocal;
    private int _inverseAt = -1;
    private bool _invertible;

    [Stored("shape")] public ColliderShape Shape { get; set; } = ColliderShape.Box;

    /// <summary>Extent along each of the object's own axes; nothing: from the mesh.</summary>
    [Stored("size")]
    public Vector3? Size
    {
        get => _size;
        set
        {
            if (value is { } v && !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.X >= 0 && v.Y >= 0 && v.Z >= 0))
                throw new ArgumentOutOfRangeException(nameof(value), $"a collider's size has three finite sides of 0 or more, not {v}");
            _size = value;
        }
    }

    /// <summary>Middle of the shape in the object's own coordinates; nothing: from the mesh.</summary>
    [Stored("center")] public Vector3? Center { get; set; }

    /// <summary>A trigger volume. Ray casts hit triggers like solid colliders unless told otherwise.</summary>
    [Stored("isTrigger")] public bool IsTrigger { get; set; }

    /// <summary>Ray casts pass through a disabled collider (the tracking service disables those of unseen content).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The box this collider fills, in the object's own coordinates.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var mesh = SceneObject.GetComponent<MeshHolder>()?.SharedMesh;
            Bounds fromMesh = mesh is { VertexCount: > 0 } ? mesh.Bounds : new Bounds(Vector3.Zero, Vector3.One);
            return new Bounds(Center ?? fromMesh.Center, Size ?? fromMesh.Size);
        }
    }

    /// <summary>
    /// The inverse of the object's matrix, kept until the object's pose changes: ray casts run
    /// every frame and most colliders stand still. False when the object is squashed flat.
    /// </summary>
    internal bool WorldToLocal(out Matrix4x4 worldToLocal)
    {
        var t = Transform;
        var localToWorld = t.LocalToWorld;
        if (_inverseAt != t.PoseVersion)
        {
            _invertible = Matrix4x4.Invert(localToWorld, out _worldToLocal);
            _inverseAt = t.PoseVersion;
        }
        worldToLocal = _worldToLocal;
        return _invertible;
    }

    private protected override void ResetForClone() => _inverseAt = -1;

    private protected override void Join(PhysicsWorld physics) => physics.Add(this);

    private protected override void Leave(PhysicsWorld physics) => physics.Remove(this);
}
