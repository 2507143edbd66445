using System.Numerics;
using Partwise.Host.Meshes;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Host.Steps;

/// <summary>World-space boxes around what is drawn, and the camera distance that fits one into a view.</summary>
public static class SceneBounds
{
    /// <summary>
    /// The box around the drawn models: the meshes under image targets that are drawn; without
    /// any, every drawn mesh of the scene. Nothing when no mesh is drawn.
    /// </summary>
    public static Bounds? OfShownModels(World world)
    {
        var box = new Box();
        foreach (var o in world.Objects)
            if (UnderImageTarget(o)) box.AddDrawn(o);
        if (box.IsEmpty)
            foreach (var root in world.Roots) box.AddTree(root.Transform);
        return box.Result;
    }

    /// <summary>The box around the drawn meshes of these objects and everything under them.</summary>
    public static Bounds? Of(IEnumerable<SceneObject?> objects)
    {
        var box = new Box();
        foreach (var o in objects)
            if (o is { IsAlive: true }) box.AddTree(o.Transform);
        return box.Result;
    }

    /// <summary>
    /// How far from the centre of <paramref name="bounds"/> a camera stands so that the whole box
    /// is in view: the sphere around it fits the narrower of the two fields of view, and the
    /// near plane stays in front of it.
    /// </summary>
    public static float FitDistance(Bounds bounds, float verticalFovDegrees, float aspect, float near)
    {
        float radius = MathF.Max(bounds.Size.Length() / 2f, 1e-4f);
        float halfVertical = verticalFovDegrees * MathF.PI / 360f;
        float halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * MathF.Max(aspect, 1e-3f));
        return FitDistance(bounds, MathF.Min(halfVertical, halfHorizontal), near);
    }

    /// <summary>The distance from the box's centre at which its bounding sphere spans a half-angle (radians) of the view.</summary>
    public static float FitDistance(Bounds bounds, float halfAngle, float near)
    {
        float radius = MathF.Max(bounds.Size.Length() / 2f, 1e-4f);
        return MathF.Max(radius / MathF.Sin(MathF.Max(halfAngle, 1e-3f)), radius + near * 2f);
    }

    private static bool UnderImageTarget(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ImageTarget>() is not null) return true;
        return false;
    }

    private struct Box()
    {
        private Vector3 _min = new(float.PositiveInfinity);
        private Vector3 _max = new(float.NegativeInfinity);

        public readonly bool IsEmpty => _min.X > _max.X;

        public readonly Bounds? Result => IsEmpty ? null : Bounds.FromMinMax(_min, _max);

        public void AddTree(Transform t)
        {
            AddDrawn(t.SceneObject);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) AddTree(children[i]);
        }

        /// <summary>Adds the object's mesh when the renderer draws it.</summary>
        public void AddDrawn(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<MeshHolder>() is not { SharedMesh: { VertexCount: > 0 } mesh, Visible: true, Opacity: > 0 }) return;
            var local = mesh.Bounds;
            var m = o.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? local.Min.X : local.Max.X,
                    (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                    (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                var w = Vector3.Transform(corner, m);
                _min = Vector3.Min(_min, w);
                _max = Vector3.Max(_max, w);
            }
        }
    }
}
