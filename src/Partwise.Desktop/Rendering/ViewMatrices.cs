using System.Numerics;
using Partwise.Vision;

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
    /// The GL form of a camera's projection (<see cref="CameraProjection"/>): its focal lengths and principal
    /// point, its picture fitted whole into the window and centred, so a point lands on the window where the
    /// projection puts it, which is where the pointer's ray through that pixel goes.
    /// </summary>
    public static Matrix4x4 Perspective(CameraProjection p, float near, float far)
    {
        double scale = p.Scale;
        var screen = p.Screen;
        var projection = Perspective(60, 1, near, far);
        projection.M11 = (float)(2 * p.Fx * scale / screen.X);
        projection.M22 = (float)(2 * p.Fy * scale / screen.Y);
        // In clip space a shift of the picture by d is −d times the eye depth (which is −w); the picture's y runs down.
        projection.M31 = -(float)((p.Cx + 0.5 - p.Width / 2.0) * scale * 2 / screen.X);
        projection.M32 = (float)((p.Cy + 0.5 - p.Height / 2.0) * scale * 2 / screen.Y);
        return projection;
    }

    /// <summary>The window library takes column-vector matrices: the transpose of ours.</summary>
    public static Matrix4x4 ForNative(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
