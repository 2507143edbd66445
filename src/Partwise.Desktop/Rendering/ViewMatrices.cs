using System.Numerics;
using Partwise.Host.Vision;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// The view and projection of a camera, in System.Numerics form (row vectors). The scene is
/// left-handed; the view mirrors Z once so the GL side sees a right-handed eye space looking
/// down −Z. The mirror reverses the winding of every triangle, so scene draws cull front faces.
/// </summary>
internal static class ViewMatrices
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL eye space for a camera at this pose (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>A GL perspective projection (depth to −1…1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// A real camera's projection for the window: the main camera's field of view (which the
    /// tracking service fits to the camera picture as the window shows it) with the picture's centre
    /// moved to the principal point (cx, cy).
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, Vector2 screen, float near, float far, CameraIntrinsics k)
    {
        var projection = Perspective(fieldOfViewDegrees, screen.X / MathF.Max(screen.Y, 1f), near, far);
        float scale = MathF.Min(screen.X / k.Width, screen.Y / k.Height);
        // In clip space a shift of the picture by d is −d times the eye depth (which is −w).
        projection.M31 = -(float)((k.Cx - k.Width / 2.0) * scale * 2 / screen.X);
        projection.M32 = (float)((k.Cy - k.Height / 2.0) * scale * 2 / screen.Y);
        return projection;
    }

    /// <summary>The window library takes column-vector matrices: the transpose of ours.</summary>
    public static Matrix4x4 ForNative(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
