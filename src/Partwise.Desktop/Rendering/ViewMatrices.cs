using System.Numerics;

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

    /// <summary>The window library takes column-vector matrices: the transpose of ours.</summary>
    public static Matrix4x4 ForNative(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
