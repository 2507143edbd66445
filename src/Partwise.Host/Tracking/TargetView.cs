using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Vision.Targets;

namespace Partwise.Host.Tracking;

/// <summary>What a camera can see of a printed target: geometry only, so it works without a window.</summary>
public static class TargetView
{
    /// <summary>
    /// Seen: the target's centre lies inside the view in front of the camera, its face turns
    /// toward the camera within the set angle, and its width spans at least the set share of the view.
    /// </summary>
    public static bool Sees(Camera camera, PrintedTarget target, RecognitionSettings settings)
    {
        Vector3 centre = target.Transform.Position;
        Vector3 v = camera.WorldToViewportPoint(centre);
        if (!(v.Z > camera.Near && v.Z < camera.Far && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1)) return false;

        Vector3 toCamera = camera.Transform.Position - centre;
        float cos = Vector3.Dot(Vector3.Normalize(target.Normal), Vector3.Normalize(toCamera));
        if (cos < MathF.Cos(settings.MaxViewAngle * MathF.PI / 180f)) return false;

        Vector2 left = ToPixels(camera, target.PointOnPicture(0, 0.5f));
        Vector2 right = ToPixels(camera, target.PointOnPicture(1, 0.5f));
        return Vector2.Distance(left, right) >= settings.MinWidthShare * camera.ScreenSize.X;
    }

    /// <summary>A world point on the screen, in pixels from the bottom-left corner.</summary>
    public static Vector2 ToPixels(Camera camera, Vector3 world)
    {
        Vector3 v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y) * camera.ScreenSize;
    }

    /// <summary>Whether a screen pixel lies over a region of the target, as the camera shows it.</summary>
    public static bool Covers(Camera camera, PrintedTarget target, TargetRegion region, Vector2 pixel)
    {
        Span<Vector3> corners =
        [
            target.PointOnPicture(region.X, region.Y),
            target.PointOnPicture(region.X + region.Width, region.Y),
            target.PointOnPicture(region.X + region.Width, region.Y + region.Height),
            target.PointOnPicture(region.X, region.Y + region.Height),
        ];
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 v = camera.WorldToViewportPoint(corners[i]);
            if (!(v.Z > camera.Near)) return false; // a corner behind the camera: the area is not on screen whole
            quad[i] = new Vector2(v.X, v.Y) * camera.ScreenSize;
        }
        return InsideConvex(quad, pixel);
    }

    private static bool InsideConvex(ReadOnlySpan<Vector2> quad, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % quad.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A corner or pointer far beyond the view (an infinite or undefined coordinate)
            // leaves nothing to compare: such an area covers no pixel.
            if (float.IsNaN(cross)) return false;
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
