using System.Numerics;
using Partwise.Host;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Steps;

namespace Partwise.Desktop.Window;

/// <summary>
/// A left drag that starts on a model turns that model, and only it: across the window turns it
/// about the world's up axis, up and down about the camera's right axis, both through the middle
/// of the model. A model is what a loader attached (a downloaded part on its anchor); the turns
/// are undone by the models' reset like every other move of the trainee.
/// </summary>
internal sealed class ModelDrag
{
    /// <summary>Degrees of turn per pixel of pointer movement.</summary>
    public const float DegreesPerPixel = 0.5f;

    private Transform? _model;
    private Vector3 _centre;

    /// <summary>The model being turned, or nothing.</summary>
    public Transform? Model => _model is { IsAlive: true } m ? m : null;

    /// <summary>
    /// The pointer went down at a window point (top-left origin): starts turning the model under
    /// it and answers true, or answers false when no model lies there.
    /// </summary>
    public bool Begin(World world, Vector2 windowPoint, Vector2 screenSize)
    {
        _model = null;
        if (world.MainCamera is not { IsAlive: true } camera) return false;
        var ray = camera.ScreenPointToRay(InputRouter.ToBottomLeft(windowPoint, screenSize));
        _model = ModelUnder(world, ray);
        if (_model is null) return false;
        _centre = SceneBounds.Of([_model.SceneObject])?.Center ?? _model.Position;
        return true;
    }

    /// <summary>One frame of the held drag, by the pointer's movement in window pixels.</summary>
    public void Drag(World world, Vector2 delta)
    {
        if (Model is not { } t || delta == Vector2.Zero) return;
        var right = world.MainCamera?.Transform.Right ?? Vector3.UnitX;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(-delta.X * DegreesPerPixel))
            * Quaternion.CreateFromAxisAngle(right, Radians(-delta.Y * DegreesPerPixel));
        t.Position = _centre + Vector3.Transform(t.Position - _centre, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }

    public void End() => _model = null;

    /// <summary>The attached model whose drawn mesh the ray meets first, or nothing.</summary>
    internal static Transform? ModelUnder(World world, Ray ray)
    {
        Transform? best = null;
        float nearest = float.MaxValue;
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshHolder>() is not { SharedMesh: { VertexCount: > 0 } mesh, Visible: true, Opacity: > 0 }) continue;
            if (AttachedModel(o.Transform) is not { } model) continue;
            if (Distance(ray, o.Transform.LocalToWorld, mesh.Bounds) is { } d && d < nearest) (best, nearest) = (model, d);
        }
        return best;
    }

    private static Transform? AttachedModel(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.AttachedPose is not null) return at;
        return null;
    }

    /// <summary>How far along the ray (world units) it enters the box given in the mesh's own space, or nothing.</summary>
    private static float? Distance(Ray ray, Matrix4x4 localToWorld, Bounds box)
    {
        if (!Matrix4x4.Invert(localToWorld, out var toLocal)) return null;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var direction = far - origin;
        float enter = 0f, leave = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min || o > max) return null;
                continue;
            }
            float t1 = (min - o) / d, t2 = (max - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return null;
        }
        // The local direction was one world unit long before the change of space, so t is in world units.
        return enter;
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
