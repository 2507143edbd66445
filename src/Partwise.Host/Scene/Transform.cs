using System.Numerics;

namespace Partwise.Host.Scene;

/// <summary>Which axes a turn or a move is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,
    /// <summary>The scene's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Coordinates are left-handed with Y up; the math is System.Numerics' (row vectors,
/// world = local × parent), only the renderer mirrors Z.
/// </summary>
public sealed class Transform : Component
{
    // Removal from the parent's list is constant time: one object with very many children
    // destroyed one by one stays linear.
    // Made with the first child: most transforms have none.
    private SlotList<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // World values are derived lazily; a change marks the subtree stale.
    private bool _stale = true;
    private int _poseVersion;
    // Kept in an object made at the first read: most objects of a large scene are never asked,
    // and 92 bytes an object less is that much less for the collector to copy while it loads.
    private WorldPose? _world;

    private sealed class WorldPose
    {
        public Matrix4x4 LocalToWorld;
        public Quaternion Rotation;
        public Vector3 LossyScale;
    }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children is { } children ? children : Array.Empty<Transform>();

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting the same value is common (followers, per-frame copies): nothing below goes stale.
            if (value == _localPosition) return;
            _localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalised = Quaternion.Normalize(value);
            if (normalised == _localRotation) return;
            _localRotation = normalised;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkStale();
        }
    }

    /// <summary>The local rotation as Euler degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get => Refresh().LocalToWorld;
    }

    public Vector3 Position
    {
        get => Refresh().LocalToWorld.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            // Followers set the pose they already have most frames: no need to invert the parent's matrix then.
            if (value == Position) return;
            LocalPosition = Vector3.Transform(value, Invert(_parent.LocalToWorld));
        }
    }

    public Quaternion Rotation
    {
        get => Refresh().Rotation;
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            if (value == Rotation) return;
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>The world scale, ignoring any skew that rotated non-uniform parents make.</summary>
    public Vector3 LossyScale
    {
        get => Refresh().LossyScale;
    }

    /// <summary>The object's own +Z axis in world space, unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (nothing: the top of the scene).
    /// With <paramref name="keepWorldPose"/> the local values are recomputed so that the world
    /// position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        if (parent is not null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("an object can only be parented within its own scene");

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        _parent?._children!.Remove(this);
        _parent = parent;
        if (parent is not null) (parent._children ??= new()).Add(this);
        SceneObject.World?.Index.OnReparented(SceneObject);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPosition, Invert(parent.LocalToWorld));
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                _localScale = Divide(worldScale, parent.LossyScale);
            }
        }
        MarkStale();
        // The pose an object takes on under its new parent is the one a reset of the models brings back.
        if (parent is not null) (_kept ??= new()).Attached = new LocalPose(_localPosition, _localRotation, _localScale);
        else if (_kept is not null) _kept.Attached = null;
        SceneObject.RefreshActive();
    }

    /// <summary>
    /// The local pose this object had right after it was last put under a parent at run time
    /// (how loaders attach models onto their anchors); nothing for an object that never was.
    /// </summary>
    public LocalPose? AttachedPose => _kept?.Attached;

    /// <summary>
    /// The local pose a cloned object had in its template (a recognised target's content, say),
    /// which a reset of the models brings back too; nothing for an object that was not cloned under a parent.
    /// </summary>
    public LocalPose? ClonedPose => _kept?.Cloned;

    /// <summary>Keeps the pose now as the one a reset of the models brings back; used when cloning.</summary>
    internal void KeepClonedPose() => (_kept ??= new()).Cloned = new LocalPose(_localPosition, _localRotation, _localScale);

    // The poses a reset brings back, made with the first: most transforms never have either, and
    // a large scene would carry 88 bytes an object for them.
    private KeptPoses? _kept;

    private sealed class KeptPoses
    {
        public LocalPose? Attached;
        public LocalPose? Cloned;
    }

    /// <summary>Puts the local position, rotation and scale back to <paramref name="pose"/>.</summary>
    public void SetLocalPose(in LocalPose pose)
    {
        LocalPosition = pose.Position;
        LocalRotation = pose.Rotation;
        LocalScale = pose.Scale;
    }

    /// <summary>
    /// Turns by Euler degrees. About its own axes the local rotation becomes local × R;
    /// about the world axes the world rotation becomes R × world.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion r = Euler.ToQuaternion(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * r;
        else Rotation = r * Rotation;
    }

    /// <summary>
    /// Moves by an offset. Along its own axes the offset is turned by the world rotation
    /// (not scaled) and added to the world position.
    /// </summary>
    public void Translate(Vector3 offset, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(offset, Rotation) : offset;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Invert(LocalToWorld));

    /// <summary>
    /// Moves on whenever the world pose may have changed since it was last read, so a result
    /// computed from the pose can be kept until then.
    /// </summary>
    internal int PoseVersion => _poseVersion;

    internal void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        _poseVersion++;
        if (_children is null) return;
        foreach (var child in _children) child.MarkStale();
    }

    private WorldPose Refresh()
    {
        var world = _world ??= new WorldPose();
        if (!_stale) return world;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            world.LocalToWorld = local;
            world.Rotation = _localRotation;
            world.LossyScale = _localScale;
        }
        else
        {
            world.LocalToWorld = local * _parent.LocalToWorld;
            world.Rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            world.LossyScale = _parent.LossyScale * _localScale;
        }
        _stale = false;
        return world;
    }

    /// <summary>Copies the local pose of <paramref name="source"/>; used when cloning.</summary>
    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkStale();
    }

    /// <summary>Links a clone's transform under its cloned parent without touching its local pose.</summary>
    internal void LinkChild(Transform child)
    {
        child._parent = this;
        (_children ??= new()).Add(child);
        child.MarkStale();
    }

    internal void Unlink()
    {
        _parent?._children!.Remove(this);
        _parent = null;
    }

    internal override Component CloneFor(SceneObject target) =>
        throw new InvalidOperationException("transforms are copied with their object, not as components");

    private static Matrix4x4 Invert(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException("a parent with zero scale has no inverse");

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}

/// <summary>A position, rotation and scale relative to a parent.</summary>
public readonly record struct LocalPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
