using System.Numerics;

namespace Partwise.Vision;

/// <summary>Where a camera's focal length comes from.</summary>
public enum LensSource
{
    /// <summary>An assumed field of view (the simulated camera's, or a real camera's without a calibration yet).</summary>
    Assumed,
    /// <summary>Learnt from the printed target.</summary>
    Estimated,
    /// <summary>A calibration file's.</summary>
    Calibrated,
}

/// <summary>
/// The one camera projection both the drawing and the pointer's rays use: a pinhole (focal lengths
/// <see cref="Fx"/>, <see cref="Fy"/> and principal point <see cref="Cx"/>, <see cref="Cy"/> in picture
/// pixels, pixel centres at whole numbers) for pictures of <see cref="Width"/> × <see cref="Height"/>,
/// shown whole and centred in a screen of <see cref="Screen"/> pixels (letterboxed: bars where the shapes differ).
/// Points are in the camera's own axes: x right, y up, z forward. Screen pixels count from the top-left
/// corner, y down; a picture coordinate u is drawn at <c>offset + (u + ½) × scale</c>.
/// </summary>
public sealed record CameraProjection(double Fx, double Fy, double Cx, double Cy, int Width, int Height, Vector2 Screen, LensSource Lens = LensSource.Assumed)
{
    /// <summary>A lens-free camera of this vertical field of view whose picture is the screen itself (the simulated camera).</summary>
    public static CameraProjection FromFieldOfView(double verticalDegrees, Vector2 screen)
    {
        int width = Math.Max(1, (int)MathF.Round(screen.X)), height = Math.Max(1, (int)MathF.Round(screen.Y));
        double f = screen.Y / 2.0 / Math.Tan(verticalDegrees * Math.PI / 360);
        return new CameraProjection(f, f, screen.X / 2.0 - 0.5, screen.Y / 2.0 - 0.5, width, height, screen);
    }

    /// <summary>A real camera's intrinsics, its picture fitted into the screen.</summary>
    public static CameraProjection Of(CameraIntrinsics k, Vector2 screen, LensSource lens) =>
        new(k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height, screen, lens);

    /// <summary>Screen pixels per picture pixel.</summary>
    public double Scale => Math.Min(Screen.X / Width, Screen.Y / Height);

    /// <summary>The picture's rectangle on the screen (top-left corner and size, in screen pixels).</summary>
    public (Vector2 Corner, Vector2 Size) PictureOnScreen
    {
        get
        {
            var size = new Vector2((float)(Width * Scale), (float)(Height * Scale));
            return ((Screen - size) / 2, size);
        }
    }

    /// <summary>The vertical field of view the screen shows (the picture's, widened by bars above and below).</summary>
    public double ScreenVerticalDegrees => 2 * Math.Atan(Screen.Y / Scale / 2 / Fy) * 180 / Math.PI;

    /// <summary>Where a point in the camera's axes lands on the screen, and its depth; nothing for a point on the camera's plane.</summary>
    public (Vector2 Pixel, float Depth)? Project(Vector3 point)
    {
        if (MathF.Abs(point.Z) < 1e-6f) return null;
        double u = Fx * point.X / point.Z + Cx, v = -Fy * point.Y / point.Z + Cy;
        var corner = PictureOnScreen.Corner;
        double scale = Scale;
        return (new Vector2((float)(corner.X + (u + 0.5) * scale), (float)(corner.Y + (v + 0.5) * scale)), point.Z);
    }

    /// <summary>The unit direction, in the camera's axes, of the ray through a screen pixel.</summary>
    public Vector3 RayThrough(Vector2 pixel)
    {
        var corner = PictureOnScreen.Corner;
        double scale = Scale;
        double u = (pixel.X - corner.X) / scale - 0.5, v = (pixel.Y - corner.Y) / scale - 0.5;
        return Vector3.Normalize(new Vector3((float)((u - Cx) / Fx), (float)(-(v - Cy) / Fy), 1));
    }
}
