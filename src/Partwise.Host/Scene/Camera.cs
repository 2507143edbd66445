using System.Numerics;
using Partwise.Vision;

namespace Partwise.Host.Scene;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +Z. The main camera is the active object
/// tagged "MainCamera" that has one.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f, _near = 0.05f, _far = 1000f;

    /// <summary>Vertical field of view in degrees, above 0 and below 180: no other angle makes a view.</summary>
    [Stored("fieldOfView")]
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0 and < 180 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"a camera's field of view is above 0 and below 180 degrees, not {value}");
    }

    /// <summary>The distance of the near clipping plane, above 0.</summary>
    [Stored("near")]
    public float Near
    {
        get => _near;
        set => _near = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"a camera's near distance is above 0, not {value}");
    }

    /// <summary>The distance of the far clipping plane, above 0.</summary>
    [Stored("far")]
    public float Far
    {
        get => _far;
        set => _far = value > 0 && !float.IsNaN(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"a camera's far distance is above 0, not {value}");
    }
    [Stored("background")] public Rgba Background { get; set; } = new(0.16f, 0.17f, 0.19f);

    private World? _world;

    internal override void OnAddedToWorld(World world) => _world = world;

    private CameraProjection? _real, _assumed;

    /// <summary>
    /// How the camera maps its view to the screen: a real camera's lens once camera mode fits it
    /// (<see cref="UseLens"/>), otherwise the field of view over the whole screen. The window draws with it
    /// and every ray and viewport point here uses it, so the pointer and the picture agree.
    /// </summary>
    public CameraProjection Projection
    {
        get
        {
            if (_real is { } real) return real;
            Vector2 size = ScreenSize;
            if (_assumed is not { } assumed || assumed.Screen != size || _assumedView != FieldOfView)
            {
                _assumed = assumed = CameraProjection.FromFieldOfView(FieldOfView, size);
                _assumedView = FieldOfView;
            }
            return assumed;
        }
    }

    private float _assumedView;

    /// <summary>The real camera's projection while camera mode drives this camera; nothing otherwise.</summary>
    public CameraProjection? RealLens => _real;

    /// <summary>A real camera's projection from here on; nothing: back to the field of view.</summary>
    internal void UseLens(CameraProjection? real) => _real = real;

    /// <summary>The size of the screen the camera draws to, in pixels.</summary>
    public Vector2 ScreenSize => _world?.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>
    /// A ray from the camera through a screen point given in pixels from the bottom-left corner, y up.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        Vector3 local;
        if (_real is { } real)
        {
            local = real.RayThrough(new Vector2(pixel.X, real.Screen.Y - pixel.Y));
        }
        else
        {
            // The field of view's own arithmetic (the same figures as the assumed projection's, to the last bit as before).
            Vector2 size = ScreenSize;
            float ndcX = pixel.X / size.X * 2f - 1f;
            float ndcY = pixel.Y / size.Y * 2f - 1f;
            float tanHalf = TanHalfView();
            local = Vector3.Normalize(new Vector3(ndcX * tanHalf * (size.X / size.Y), ndcY * tanHalf, 1f));
        }
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>
    /// Where a world point lands on the screen: x and y from 0 to 1 across the view (bottom-left
    /// origin), z the distance in front of the camera (negative: behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (_real is { } real)
        {
            if (real.Project(local) is not var (pixel, _)) return new Vector3(float.NaN, float.NaN, local.Z);
            return new Vector3(pixel.X / real.Screen.X, 1 - pixel.Y / real.Screen.Y, local.Z);
        }
        float tanHalf = TanHalfView();
        Vector2 size = ScreenSize;
        float aspect = size.X / size.Y;
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float x = local.X / (local.Z * tanHalf * aspect);
        float y = local.Y / (local.Z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    private float _tanOfView = float.NaN, _tanHalf;

    /// <summary>The tangent of half the view angle, worked out again only when the angle changes.</summary>
    private float TanHalfView()
    {
        float view = FieldOfView;
        if (view != _tanOfView)
        {
            _tanHalf = MathF.Tan(view * MathF.PI / 360f);
            _tanOfView = view;
        }
        return _tanHalf;
    }
}
